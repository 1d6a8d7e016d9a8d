using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.UI;

namespace Calderwynfield.Leaderboard;

/// <summary>
/// Opens the platform's own leaderboard screens (a surviving service): on a leaderboard button's request, when the
/// player is signed in and the leaderboard has an id, the platform shows that leaderboard.
/// </summary>
public sealed class LeaderboardHandler : SingletonBehaviourDontDestroy<LeaderboardHandler>
{
    [SerializeField] private string _axeKingId = string.Empty;
    [SerializeField] private string _businessmanId = string.Empty;
    [SerializeField] private string _furnitureKingId = string.Empty;

    public static LeaderboardHandler Create() => new GameObject(nameof(LeaderboardHandler)).AddComponent<LeaderboardHandler>();

    /// <summary>The platform's leaderboard ids.</summary>
    public void Configure(string axeKingId, string businessmanId, string furnitureKingId)
    {
        _axeKingId = axeKingId;
        _businessmanId = businessmanId;
        _furnitureKingId = furnitureKingId;
    }

    /// <summary>The platform's own leaderboard screen can be shown.</summary>
    public bool IsNativeLeaderboardSupported() => true;

    protected override void OnEnable() => LeaderboardButton.OnLeaderboardOpenRequested += Open;

    protected override void OnDisable() => LeaderboardButton.OnLeaderboardOpenRequested -= Open;

    private void Open(LeaderboardTypes type)
    {
        var id = type switch
        {
            LeaderboardTypes.AxeKing => _axeKingId,
            LeaderboardTypes.Businessman => _businessmanId,
            LeaderboardTypes.FurnitureKing => _furnitureKingId,
            _ => string.Empty,
        };
        if (string.IsNullOrWhiteSpace(id) || !PlatformServices.gameServices.IsAuthenticated)
        {
            return;
        }

        PlatformServices.gameServices.ShowLeaderboardUI(id);
    }
}
