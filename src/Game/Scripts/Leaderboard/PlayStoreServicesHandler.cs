using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Systems;

namespace Calderwynfield.Leaderboard;

/// <summary>
/// The gateway to the platform's in-app review: asks the player for a review at good moments of play (every
/// tenth felled tree or sold item once the player has played long enough), at most once per run of the game and
/// never within the configured cooldown of game time of the previous request.
/// </summary>
public sealed partial class PlayStoreServicesHandler : SingletonBehaviourDontDestroy<PlayStoreServicesHandler>
{
    private const int SecondsPerMinute = 60;

    /// <summary>The shipped tuning of the review requests, which the fields below start from.</summary>
    private static Achievements.RateUsConfig Tuning => Achievements.GameServicesFeature.RateUsFile.Asset;

    [SerializeField] private float _minCallRateUsCooldown = Tuning.CooldownSeconds;
    [SerializeField] private int _treesFelledRateStep = Tuning.TreesFelledStep;
    [SerializeField] private int _rawLogsSoldRateStep = Tuning.RawLogsSoldStep;
    [SerializeField] private int _minPlaytimeMinutes = Tuning.MinimumPlaytimeMinutes;

    private bool _isRateUsShownThisSession;
    private float _lastCallRateUsTime = float.MinValue;

    /// <summary>True once a review was asked for in this run.</summary>
    public bool IsRateUsShownThisSession => _isRateUsShownThisSession;

    /// <summary>
    /// Asks the platform for a review flow and launches it; nothing when a review was already asked for in this run
    /// or less than the configured cooldown of game time has passed since the last request.
    /// </summary>
    public void CallRateUs()
    {
        if (_isRateUsShownThisSession || Time.time - _lastCallRateUsTime < _minCallRateUsCooldown)
        {
            return;
        }

        _lastCallRateUsTime = Time.time;
        _isRateUsShownThisSession = true;
        var services = PlatformServices.gameServices;
        services.RequestReviewFlow((info, error) =>
        {
            if (error is null && info is not null)
            {
                services.LaunchReviewFlow(info, null);
            }
        });
    }

    /// <summary><see cref="CallRateUs"/> when no review was asked for yet and the player has played long enough.</summary>
    public void TryCallRateUsByGameplayTrigger()
    {
        if (PassesGameplayGate())
        {
            CallRateUs();
        }
    }

    /// <summary>Called right after the felled-tree count of the analytics record went up.</summary>
    public void NotifyTreeFelledCountUpdated()
    {
        if (IsTriggerCount(AnalyticsRecord()?.TreesFelledCount ?? 0, _treesFelledRateStep))
        {
            TryCallRateUsByGameplayTrigger();
        }
    }

    /// <summary>Called right after the sold-items count of the analytics record went up.</summary>
    public void NotifyRawLogsSoldCountUpdated()
    {
        if (IsTriggerCount(AnalyticsRecord()?.RawLogsSoldCount ?? 0, _rawLogsSoldRateStep))
        {
            TryCallRateUsByGameplayTrigger();
        }
    }

    private static bool IsTriggerCount(int count, int step) => step > 0 && count > 0 && count % step == 0;

    private static Monetization.AnalyticsData? AnalyticsRecord() =>
        SaveSystem.Instance is { } save && Alive(save) ? save.Data?.Analytics : null;

    private bool PassesGameplayGate() =>
        !_isRateUsShownThisSession && AnalyticsRecord() is { } record
        && record.Playtime >= Math.Max(0, _minPlaytimeMinutes) * SecondsPerMinute;
}
