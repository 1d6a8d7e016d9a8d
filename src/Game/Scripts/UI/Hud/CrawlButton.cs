/*
 * Turns a click into a paid request to change posture and mirrors the posture the input reports
 * back. A click spends stamina and raises a static event; the first-person input answers with its
 * sitting status, and only that answer updates the stored state and the icon. Mini-game events
 * hide and show the button through its canvas group.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Stamina;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's crouch toggle: a click pays the crawl's stamina and, once paid, asks the first-person input to crouch
/// or stand (standing up costs the same). It hides during mini-games, standing the player up when crouched.
/// </summary>
public sealed class CrawlButton : Behaviour
{
    /// <summary>
    /// The initializer matters for its call, which registers the event reset once, when the type is
    /// initialized.
    /// </summary>
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _button;
    [SerializeField] private Image? _image;
    [SerializeField] private Sprite? _sitSprite;
    [SerializeField] private Sprite? _staySprite;

    /// <summary>
    /// Written only from the input's status event, never by the click, so an unpaid click leaves
    /// state and icon unchanged.
    /// </summary>
    private bool _isSitting;

    /// <summary>The crawl was paid: the first-person input toggles crouching.</summary>
    public static event Action? OnSitButtonClick;

    public bool IsSitting => _isSitting;

    public Button? Button => _button;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>
    /// Call this before the object is enabled, since OnEnable adds the click listener only to a
    /// button that is already set.
    /// </summary>
    public void Configure(CanvasGroup group, Button button, Image image, Sprite? sitSprite, Sprite? staySprite)
    {
        _canvasGroup = group;
        _button = button;
        _image = image;
        _sitSprite = sitSprite;
        _staySprite = staySprite;
        ShowSprite();
    }

    protected override void OnEnable()
    {
        _button?.onClick.AddListener(OnClick);
        FirstPersonCharacterInput.OnUpdateSittingStatus += OnUpdateSittingStatus;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
    }

    protected override void OnDisable()
    {
        _button?.onClick.RemoveListener(OnClick);
        FirstPersonCharacterInput.OnUpdateSittingStatus -= OnUpdateSittingStatus;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
    }

    /// <summary>Pays the crawl; only when paid, <see cref="OnSitButtonClick"/> is raised.</summary>
    public void OnClick()
    {
        if (StaminaSystem.Instance is { } stamina && Alive(stamina) && stamina.TryConsume(StaminaAction.Crawl))
        {
            OnSitButtonClick?.Invoke();
        }
    }

    private void OnUpdateSittingStatus(bool status)
    {
        _isSitting = status;
        ShowSprite();
    }

    private void ShowSprite()
    {
        // The icon offers the next posture: the stay sprite while sitting, the sit sprite while
        // standing. A missing sprite keeps the current image.
        if (_image is not null && (_isSitting ? _staySprite : _sitSprite) is { } sprite)
        {
            _image.sprite = sprite;
        }
    }

    private void OnStartMiniGame(MiniGames type)
    {
        SetShown(false);
        // Standing up takes the same path as a press, so it is charged too, and the event is
        // raised only if the stamina was paid.
        if (_isSitting)
        {
            OnClick();
        }
    }

    private void OnExitMiniGame(MiniGames type) => SetShown(true);

    private void SetShown(bool shown)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        // Hiding by canvas group keeps the object active; deactivating it would run OnDisable and
        // drop the subscription that brings the button back when the mini-game ends.
        _canvasGroup.alpha = shown ? 1f : 0f;
        _canvasGroup.interactable = shown;
        _canvasGroup.blocksRaycasts = shown;
    }

    private static bool RegisterEventReset()
    {
        // A static event outlives the scene's objects, so its subscribers are dropped on an engine
        // reset.
        EngineReset.Register(static () => OnSitButtonClick = null);
        return true;
    }
}
