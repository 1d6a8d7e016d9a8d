using Calderwynfield.Achievements;
using Calderwynfield.Leaderboard;

namespace Calderwynfield.Managers;

/// <summary>
/// The game-services handler in the boot scene (it lives on): sign-in, achievements, leaderboards and the review
/// requests. It adds the achievement and leaderboard handlers to its object when it starts.
/// </summary>
public sealed class GameServicesFeature : IGameFeature
{
    /// <summary>When the review is asked for.</summary>
    public static readonly ConfigFile<RateUsConfig> RateUsFile = ConfigFile.Of<RateUsConfig>("GameServices/RateUsConfig");

    /// <summary>The platform's id of every achievement, from the game's registration with the game services.</summary>
    public static readonly ConfigFile<GameplayAchievementIdsConfig> AchievementIdsFile =
        ConfigFile.Of<GameplayAchievementIdsConfig>("Achievements/GameplayAchievementIds");

    /// <summary>The other mobile platform's achievement catalog, which the handler checks at start.</summary>
    public static readonly ConfigFile<GameServicesRuntimeCatalog> RuntimeCatalogFile =
        ConfigFile.Of<GameServicesRuntimeCatalog>("Achievements/GameServicesRuntimeCatalog");

    /// <summary>The platform's ids of the three leaderboards and the pause between two submissions.</summary>
    public static readonly ConfigFile<LeaderboardConfig> LeaderboardFile = ConfigFile.Of<LeaderboardConfig>("Leaderboard/LeaderboardConfig");

    public bool IsService => true;

    public IEnumerable<ConfigFile> Configs => [RateUsFile, AchievementIdsFile, RuntimeCatalogFile, LeaderboardFile];

    public void BuildBootScene(SceneBuild build) => PlayStoreServicesHandler.Create();
}
