namespace Calderwynfield.Leaderboard;

/// <summary>The leaderboards (stable values).</summary>
public enum LeaderboardTypes
{
    Collectors = 0,
    AxeKing = 10,
    Businessman = 20,
    FurnitureKing = 30,
}
