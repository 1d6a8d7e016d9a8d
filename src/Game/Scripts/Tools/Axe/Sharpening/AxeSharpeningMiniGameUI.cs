using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;

namespace Calderwynfield.Tools;

/// <summary>
/// The sharpening mini-game's screen: its full-screen area turns one finger's drag into swipe deltas and hold
/// start and end events (a second finger is ignored), and it shows the two hints (tilt first, then move).
/// </summary>
public sealed class AxeSharpeningMiniGameUI : MiniGameUI, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The pointer id that means "no finger down".</summary>
    public const int NoActivePointerId = int.MinValue;

    public const string HowToRotateKey = "Sharpen_Tutorial_HowToRotate";
    public const string HowToMoveKey = "Sharpen_Tutorial_HowToMove";

    [SerializeField] private GameObject? _howToRotateAxeTutorial;
    [SerializeField] private GameObject? _howToMoveAxeTutorial;
    [SerializeField] private Text? _howToRotateAxeTutorialText;
    [SerializeField] private Text? _howToMoveAxeTutorialText;

    private bool _isPointerDown;
    private int _activePointerId = NoActivePointerId;

    /// <summary>Pixels dragged since the previous drag event of the held finger.</summary>
    public event Action<Vector2>? OnSwipeDelta;

    public event Action? OnPointerHoldStarted;

    public event Action? OnPointerHoldEnded;

    public bool IsPointerDown => _isPointerDown;

    public int ActivePointerId => _activePointerId;

    public GameObject? HowToRotateHint => _howToRotateAxeTutorial;

    public GameObject? HowToMoveHint => _howToMoveAxeTutorial;

    public Text? HowToRotateText => _howToRotateAxeTutorialText;

    public Text? HowToMoveText => _howToMoveAxeTutorialText;

    /// <summary>Sets the hint panels and their texts (the builder does this before the screen wakes).</summary>
    public void ConfigureHints(GameObject? rotate, Text? rotateText, GameObject? move, Text? moveText)
    {
        _howToRotateAxeTutorial = rotate;
        _howToRotateAxeTutorialText = rotateText;
        _howToMoveAxeTutorial = move;
        _howToMoveAxeTutorialText = moveText;
    }

    public void ShowRotateTutorial() => SetHints(true, false);

    public void ShowMoveTutorial() => SetHints(false, true);

    public void HideTutorials() => SetHints(false, false);

    /// <summary>Lets go of a held finger, raising <see cref="OnPointerHoldEnded"/>; nothing when none is down.</summary>
    public void EndPointerHold()
    {
        if (!_isPointerDown)
        {
            return;
        }

        _activePointerId = NoActivePointerId;
        _isPointerDown = false;
        OnPointerHoldEnded?.Invoke();
    }

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData is null || _isPointerDown)
        {
            return;
        }

        _activePointerId = eventData.pointerId;
        _isPointerDown = true;
        OnPointerHoldStarted?.Invoke();
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is not null && _isPointerDown && eventData.pointerId == _activePointerId)
        {
            OnSwipeDelta?.Invoke(eventData.delta);
        }
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (eventData is not null && _isPointerDown && eventData.pointerId == _activePointerId)
        {
            _activePointerId = NoActivePointerId;
            _isPointerDown = false;
            OnPointerHoldEnded?.Invoke();
        }
    }

    protected override void Awake() => HideTutorials();

    protected override void Start()
    {
        if (_howToRotateAxeTutorialText is not null)
        {
            _howToRotateAxeTutorialText.text = Localization.Get(HowToRotateKey);
        }

        if (_howToMoveAxeTutorialText is not null)
        {
            _howToMoveAxeTutorialText.text = Localization.Get(HowToMoveKey);
        }
    }

    protected override void HandleDeactivated()
    {
        HideTutorials();
        EndPointerHold();
        base.HandleDeactivated();
    }

    private void SetHints(bool rotate, bool move)
    {
        if (_howToRotateAxeTutorial is not null && Alive(_howToRotateAxeTutorial))
        {
            _howToRotateAxeTutorial.SetActive(rotate);
        }

        if (_howToMoveAxeTutorial is not null && Alive(_howToMoveAxeTutorial))
        {
            _howToMoveAxeTutorial.SetActive(move);
        }
    }
}
