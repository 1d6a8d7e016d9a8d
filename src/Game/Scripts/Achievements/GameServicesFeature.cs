using Calderwynfield.Managers;

namespace Calderwynfield.Achievements;

/// <summary>The game-services handler (sign-in, achievements, review) and the leaderboard screens, made in the boot scene.</summary>
public sealed class GameServicesFeature : IGameFeature
{
    /// <summary>When the review is asked for.</summary>
    public static readonly ConfigFile<RateUsConfig> RateUsFile = ConfigFile.Of<RateUsConfig>("GameServices/RateUsConfig");

    public bool IsService => true;

    public IEnumerable<ConfigFile> Configs => [RateUsFile];

    public void BuildBootScene(SceneBuild build)
    {
        PlayStoreServicesHandler.Create();
        Leaderboard.LeaderboardHandler.Create();
    }
}
