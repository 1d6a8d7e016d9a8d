using Calderwynfield.Engine;

namespace Calderwynfield.Achievements;

/// <summary>The platform's id of each achievement, as the game is registered with the platform's game services.</summary>
public sealed class GameplayAchievementIdsConfig : ConfigAsset
{
    /// <summary>One entry per achievement, by its name.</summary>
    public GameServicesCatalogEntry[] GoogleIds = [];
}
