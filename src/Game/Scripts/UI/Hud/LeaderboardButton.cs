/*
 * Turns a HUD button into the entry to one leaderboard. Configure stores the parts first, because
 * OnEnable hooks the click and the sign-in event and then draws the first state through Refresh.
 * Refresh and OnClick both ask IsAvailable, so the look and the click follow the same condition.
 * The button opens nothing itself: a valid click raises a static event carrying its board type,
 * and a subscriber does the rest.
 */
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Engine;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.UI;

/// <summary>
/// A button that opens one leaderboard. It is available while the player is signed in to the game services and the
/// platform can show its leaderboard screen; otherwise it is hidden (or dimmed to half) and ignores touches.
/// </summary>
public sealed class LeaderboardButton : Behaviour
{
    /// <summary>
    /// Exists for its initializer, which registers the event reset once per type; the value itself
    /// carries no information.
    /// </summary>
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _button;
    [SerializeField] private Text? _buttonText;
    [SerializeField] private Text? _buttonTipText;
    [SerializeField] private LeaderboardTypes _type = LeaderboardTypes.AxeKing;
    [SerializeField] private bool _hideWhenNotAuthenticated = true;
    [SerializeField] private string _buttonTextCode = string.Empty;
    [SerializeField] private string _buttonTipTextCode = string.Empty;

    /// <summary>Asks the leaderboard handler to open that leaderboard.</summary>
    public static event Action<LeaderboardTypes>? OnLeaderboardOpenRequested;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>
    /// Only stores references, so it must run before the object is enabled: OnEnable adds the
    /// listener to the button held at that moment.
    /// </summary>
    public void Configure(CanvasGroup group, Button button, LeaderboardTypes type, bool hideWhenNotAuthenticated,
        Text? text = null, Text? tipText = null, string textCode = "", string tipTextCode = "")
    {
        _buttonText = text;
        _buttonTipText = tipText;
        _buttonTextCode = textCode;
        _buttonTipTextCode = tipTextCode;
        _canvasGroup = group;
        _button = button;
        _type = type;
        _hideWhenNotAuthenticated = hideWhenNotAuthenticated;
    }

    protected override void OnEnable()
    {
        _button?.onClick.AddListener(OnClick);
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged += OnAuthenticationChanged;
        // Sign-in changes are not heard while disabled, so the state is read afresh here.
        Refresh();
    }

    protected override void OnDisable()
    {
        _button?.onClick.RemoveListener(OnClick);
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged -= OnAuthenticationChanged;
    }

    /// <summary>
    /// Checks null and Alive before calling into either system, and stops at the first condition
    /// that fails.
    /// </summary>
    private static bool IsAvailable
    {
        get
        {
            var services = PlayStoreServicesHandler.Instance;
            var handler = LeaderboardHandler.Instance;
            return services is not null && Alive(services) && services.IsGameServiceAuthenticated()
                && handler is not null && Alive(handler) && handler.IsNativeLeaderboardSupported();
        }
    }

    /// <summary>Writes the texts and shows the button as available or not.</summary>
    public void Refresh()
    {
        // A blank code leaves the existing text untouched, so a button without a tip needs no tip
        // code.
        if (_buttonText is not null && !string.IsNullOrWhiteSpace(_buttonTextCode))
        {
            _buttonText.text = Localization.Get(_buttonTextCode);
        }

        if (_buttonTipText is not null && !string.IsNullOrWhiteSpace(_buttonTipTextCode))
        {
            _buttonTipText.text = Localization.Get(_buttonTipTextCode);
        }

        var available = IsAvailable;
        if (_canvasGroup is not null)
        {
            // Signed out, alpha is 0 when hiding is on and 0.5 when it is off; signed in with a
            // supported screen, it is 1.
            _canvasGroup.alpha = available ? 1f : _hideWhenNotAuthenticated ? 0f : 0.5f;
            _canvasGroup.interactable = available;
            _canvasGroup.blocksRaycasts = available;
        }

        if (_button is not null)
        {
            _button.interactable = available;
        }
    }

    /// <summary>Unavailable: refreshes and stops; otherwise the click sound, a light pulse and the open request.</summary>
    public void OnClick()
    {
        // Availability is read again at the click, since it can change without a sign-in event,
        // for instance when a handler is destroyed.
        if (!IsAvailable)
        {
            Refresh();
            return;
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Light);
        }

        OnLeaderboardOpenRequested?.Invoke(_type);
    }

    /// <summary>
    /// The argument is ignored because availability also depends on the leaderboard handler.
    /// </summary>
    private void OnAuthenticationChanged(bool signedIn) => Refresh();

    private static bool RegisterEventReset()
    {
        // Assigning null drops all subscribers at once, which only the declaring class can do.
        EngineReset.Register(static () => OnLeaderboardOpenRequested = null);
        return true;
    }
}
