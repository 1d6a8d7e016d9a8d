using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.UI;

/// <summary>
/// The base of the one-time windows that explain a feature when the player first meets it: a message and a got-it
/// button that can be pressed one second after the window appeared. The window's object stays active and listens to
/// its trigger while hidden; dismissing it deactivates the object, so it is shown at most once per scene load.
/// </summary>
public abstract class TutorialWindow : Behaviour
{
    /// <summary>Seconds after a show before the got-it button takes presses.</summary>
    public const float ButtonDelay = 1f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _gotItButton;
    [SerializeField] private Text? _gotItButtonText;
    [SerializeField] private Text? _tutorialText;
    [SerializeField] private string _tutorialTextCode = string.Empty;
    [SerializeField] private string _gotItButtonTextCode = "GotIt";

    private bool _isInitialized;

    /// <summary>Sets the window's parts and its message key (before it is enabled).</summary>
    public void Configure(CanvasGroup group, Button gotIt, Text gotItText, Text message, string messageCode, string gotItCode = "GotIt")
    {
        _canvasGroup = group;
        _gotItButton = gotIt;
        _gotItButtonText = gotItText;
        _tutorialText = message;
        _tutorialTextCode = messageCode;
        _gotItButtonTextCode = gotItCode;
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Button? GotItButton => _gotItButton;

    public Text? TutorialText => _tutorialText;

    /// <summary>The window has been shown (and not cleared since; a window that shows again clears it).</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        protected set => _isInitialized = value;
    }

    /// <summary>The windows asked for while the first-play tutorial ran, shown one by one once it is over.</summary>
    private static readonly List<TutorialWindow> Waiting = new();

    static TutorialWindow() => EngineReset.Register(static () => Waiting.Clear());

    /// <summary>True while this window waits for the first-play tutorial to end before it shows.</summary>
    public bool IsWaiting => Waiting.Contains(this);

    /// <summary>True while the first-play tutorial runs: it alone asks for the player's attention then.</summary>
    private static bool FirstPlayRuns => Calderwynfield.Tutorial.TutorialController.HoldsAttention;

    /// <summary>
    /// Shows the window once: texts, touches blocked, a 0.2 s fade-in on real time, the button after 1 s. Asked for
    /// while the first-play tutorial runs, the window waits instead and shows after the tutorial has ended, once the
    /// window shown then (its end window, or another that waited) is dismissed.
    /// </summary>
    public virtual void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        if (FirstPlayRuns)
        {
            if (!Waiting.Contains(this))
            {
                Waiting.Add(this);
            }

            return;
        }

        Waiting.Remove(this);

        GameController.EnableCursor();
        CursorDemand.Show(this);
        _isInitialized = true;
        if (_gotItButton is not null)
        {
            _gotItButton.interactable = false;
        }

        if (_gotItButtonText is not null)
        {
            _gotItButtonText.text = Localization.Get(_gotItButtonTextCode);
        }

        if (_tutorialText is not null)
        {
            _tutorialText.text = Localization.Get(_tutorialTextCode);
        }

        if (_canvasGroup is not null)
        {
            _canvasGroup.blocksRaycasts = true;
            _canvasGroup.interactable = true;
            StartCoroutine(CWFLibrary.DOFadeCanvasGroup(_canvasGroup, 1f, GlobalConstants.UiFadeDuration));
        }

        Invoke(nameof(ActivateButton), ButtonDelay);
    }

    /// <summary>Lets the got-it button take presses.</summary>
    public void ActivateButton()
    {
        if (_gotItButton is not null)
        {
            _gotItButton.interactable = true;
        }
    }

    /// <summary>The got-it press: records the acknowledgement, hides the window at once, a light pulse and the click, then deactivates.</summary>
    public void OnGotItButtonClick()
    {
        SetTutorialFlagPasssed();
        CursorDemand.Hide(this);
        if (_canvasGroup is not null)
        {
            _canvasGroup.blocksRaycasts = false;
            _canvasGroup.interactable = false;
            _canvasGroup.alpha = 0f;
        }

        if (_gotItButton is not null)
        {
            _gotItButton.interactable = false;
        }

        if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
        {
            vibrate.TryToTaptic(TapticTypes.Light);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }

        DeactivateWindow();
        ShowNextWaiting();
    }

    /// <summary>The first window still waiting (and still in the scene) shows, once the first-play tutorial is over.</summary>
    private static void ShowNextWaiting()
    {
        if (FirstPlayRuns)
        {
            return;
        }

        while (Waiting.Count > 0)
        {
            var next = Waiting[0];
            Waiting.RemoveAt(0);
            if (Alive(next) && !next.IsBeingDestroyed && next.gameObject.activeInHierarchy)
            {
                next.Initialize();
                return;
            }
        }
    }

    /// <summary>Base: deactivates the window's object, after which it no longer listens.</summary>
    public virtual void DeactivateWindow() => gameObject.SetActive(false);

    /// <summary>Base: records nothing.</summary>
    public virtual void SetTutorialFlagPasssed()
    {
    }

    /// <summary>Runs each time the object becomes active: wires the got-it button.</summary>
    protected virtual void HandleActivated() => _gotItButton?.onClick.AddListener(OnGotItButtonClick);

    /// <summary>Runs each time the object becomes inactive: unwires the got-it button.</summary>
    protected virtual void HandleDeactivated()
    {
        _gotItButton?.onClick.RemoveListener(OnGotItButtonClick);
        CursorDemand.Hide(this);
    }

    protected sealed override void OnEnable() => HandleActivated();

    protected sealed override void OnDisable() => HandleDeactivated();
}
