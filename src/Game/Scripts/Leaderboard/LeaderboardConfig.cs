using Calderwynfield.Engine;

namespace Calderwynfield.Leaderboard;

/// <summary>The platform's ids of the leaderboards, from the game's registration, and how often scores are sent.</summary>
public sealed class LeaderboardConfig : ConfigAsset
{
    public string AxeKingGoogleLeaderboardId = string.Empty;

    public string BusinessmanGoogleLeaderboardId = string.Empty;

    public string FurnitureKingGoogleLeaderboardId = string.Empty;

    /// <summary>Seconds of game time between two submission passes.</summary>
    public float SubmitInterval = 60f;
}
