using Calderwynfield.Achievements;

namespace Calderwynfield.Monetization;

/// <summary>
/// The player's lifetime counters: sessions, play time, money, gameplay counts, the economy milestones already
/// reported, watched advertisements and the achievement state.
/// </summary>
[Serializable]
public class AnalyticsData
{
    /// <summary>Number of runs.</summary>
    public int SessionCount;

    /// <summary>Seconds of play, counted in steps of 5.</summary>
    public int Playtime;

    /// <summary>Money earned, any currency.</summary>
    public int Earned;

    /// <summary>Soft currency earned.</summary>
    public int SoftCurrencyEarned;

    /// <summary>Stays 0.</summary>
    public int Penalty;

    /// <summary>Soft currency spent.</summary>
    public int MoneySpend;

    /// <summary>Axe sharpening mini-games completed.</summary>
    public int AxeSharpeningCompletedCount;

    /// <summary>Trees felled.</summary>
    public int TreesFelledCount;

    /// <summary>Raw logs accepted by timber trucks.</summary>
    public int RawLogsSoldCount;

    /// <summary>The 30-minute income milestone was raised.</summary>
    public bool IsAverageIncomePerMinuteSent30Minutes;

    /// <summary>The 60-minute income milestone was raised.</summary>
    public bool IsAverageIncomePerMinuteSent60Minutes;

    /// <summary>The 120-minute income milestone was raised.</summary>
    public bool IsAverageIncomePerMinuteSent120Minutes;

    /// <summary>The bridge-started event was sent or is no longer due.</summary>
    public bool IsBridgeConstructionStartedSent;

    /// <summary>The bridge-completed event was sent or is no longer due.</summary>
    public bool IsBridgeConstructionCompletedSent;

    /// <summary>Rewarded advertisements watched per placement.</summary>
    public Dictionary<RewardedPlacementTypes, int> Rewarded = new();

    /// <summary>Interstitials shown per placement; stays empty.</summary>
    public Dictionary<InterstitialPlacementTypes, int> Interstitials = new();

    /// <summary>Stays empty.</summary>
    public List<int> Achievements = new();

    /// <summary>Achievements already unlocked, in unlock order, without repeats.</summary>
    public List<GameplayAchievementType> UnlockedGameplayAchievements = new();

    /// <summary>Achievement progress counters, in the order they first changed.</summary>
    public List<AchievementCounterSaveData> AchievementCounters = new();

    /// <summary>Counts one more watched advertisement of the placement.</summary>
    public void AddRewarded(RewardedPlacementTypes placement)
    {
        Rewarded ??= new();
        Rewarded[placement] = Rewarded.GetValueOrDefault(placement) + 1;
    }

    /// <summary>Creates any of the three achievement lists that an older document lacks.</summary>
    public void EnsureAchievementData()
    {
        Achievements ??= new();
        UnlockedGameplayAchievements ??= new();
        AchievementCounters ??= new();
    }

    /// <summary>The value of the first counter of the type; 0 when there is none.</summary>
    public int GetAchievementCounter(AchievementCounterType type)
    {
        EnsureAchievementData();
        foreach (var counter in AchievementCounters)
        {
            if (counter is not null && counter.Type == type)
            {
                return counter.Value;
            }
        }

        return 0;
    }

    /// <summary>Stores max(0, value) in the first counter of the type, appending a counter when there is none.</summary>
    public void SetAchievementCounter(AchievementCounterType type, int value)
    {
        EnsureAchievementData();
        value = Math.Max(0, value);
        foreach (var counter in AchievementCounters)
        {
            if (counter is not null && counter.Type == type)
            {
                counter.Value = value;
                return;
            }
        }

        AchievementCounters.Add(new AchievementCounterSaveData(type, value));
    }
}
