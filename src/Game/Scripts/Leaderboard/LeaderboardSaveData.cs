namespace Calderwynfield.Leaderboard;

/// <summary>The lifetime scores behind the leaderboards.</summary>
[Serializable]
public class LeaderboardSaveData
{
    /// <summary>Every felled tree, whatever the tool.</summary>
    public long AxeTreesFelledCount;

    /// <summary>The sum of the rewards of every item that timber trucks accepted.</summary>
    public long TimberTruckEarnedCurrency;

    /// <summary>Every crafted piece of furniture.</summary>
    public long FurnitureCraftedCount;
}
