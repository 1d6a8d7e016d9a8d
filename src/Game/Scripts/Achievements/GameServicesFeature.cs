using Calderwynfield.Managers;

namespace Calderwynfield.Achievements;

/// <summary>The game-services handler (sign-in, achievements, review) and the leaderboard screens, made in the boot scene.</summary>
public sealed class GameServicesFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build)
    {
        PlayStoreServicesHandler.Create();
        Leaderboard.LeaderboardHandler.Create();
    }
}
