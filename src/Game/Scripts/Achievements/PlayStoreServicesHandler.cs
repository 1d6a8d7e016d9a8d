using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Achievements;

/// <summary>
/// The platform's game services as the menus use them (a surviving service): sign-in, the achievements screen and
/// the in-app review. It activates the services when it starts.
/// </summary>
public sealed class PlayStoreServicesHandler : SingletonBehaviourDontDestroy<PlayStoreServicesHandler>
{
    [SerializeField] private float _rateUsCooldown = GameServicesFeature.RateUsFile.Asset.CooldownSeconds;

    private bool _isAuthenticationInProgress;
    private bool _rateUsAskedThisRun;
    private float _lastRateUsTime = float.NegativeInfinity;

    static PlayStoreServicesHandler() => EngineReset.Register(static () =>
    {
        OnGameServiceAuthenticationChanged = null;
        OnGameServiceAuthenticationInProgressChanged = null;
    });

    /// <summary>A sign-in finished (true when signed in); raised with true again when the game regains focus signed in.</summary>
    public static event Action<bool>? OnGameServiceAuthenticationChanged;

    /// <summary>A sign-in attempt started (true) or ended (false).</summary>
    public static event Action<bool>? OnGameServiceAuthenticationInProgressChanged;

    /// <summary>Creates the service on a new object of the scene being built.</summary>
    public static PlayStoreServicesHandler Create() => new GameObject(nameof(PlayStoreServicesHandler)).AddComponent<PlayStoreServicesHandler>();

    private static IGameServices Services => PlatformServices.gameServices;

    protected override void Start() => Services.Activate();

    /// <summary>Whether the player is signed in to the game services.</summary>
    public bool IsGameServiceAuthenticated() => Services.IsAuthenticated;

    /// <summary>Whether a sign-in attempt runs.</summary>
    public bool IsGameServiceAuthenticationInProgress() => _isAuthenticationInProgress;

    /// <summary>Starts a sign-in unless one runs or the player is signed in.</summary>
    public void RequestAuthentication()
    {
        if (_isAuthenticationInProgress || Services.IsAuthenticated)
        {
            return;
        }

        _isAuthenticationInProgress = true;
        OnGameServiceAuthenticationInProgressChanged?.Invoke(true);
        if (!Services.IsActivated)
        {
            Services.Activate();
        }

        Services.Authenticate(signedIn =>
        {
            _isAuthenticationInProgress = false;
            OnGameServiceAuthenticationInProgressChanged?.Invoke(false);
            OnGameServiceAuthenticationChanged?.Invoke(signedIn);
        });
    }

    /// <summary>Shows the platform's achievements screen when signed in.</summary>
    public void OpenAchievementsUI()
    {
        if (Services.IsAuthenticated)
        {
            Services.ShowAchievementsUI();
        }
    }

    /// <summary>Opens the in-app review: at most once per run, and not within the configured cooldown of game time of the previous call.</summary>
    public void CallRateUs()
    {
        if (_rateUsAskedThisRun || Time.time - _lastRateUsTime < _rateUsCooldown)
        {
            return;
        }

        _rateUsAskedThisRun = true;
        _lastRateUsTime = Time.time;
        Services.RequestReviewFlow((info, error) =>
        {
            if (info is not null)
            {
                Services.LaunchReviewFlow(info, null);
            }
            else
            {
                Debug.LogWarning($"[PlayStoreServicesHandler] The review flow could not be asked for: {error}");
            }
        });
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && Services.IsAuthenticated)
        {
            OnGameServiceAuthenticationChanged?.Invoke(true);
        }
    }
}
