using Calderwynfield.Engine;

namespace Calderwynfield.Achievements;

/// <summary>
/// The other mobile platform's achievement catalog as the game-services configuration ships it: one entry per
/// achievement, whose id there is its name.
/// </summary>
public sealed class GameServicesRuntimeCatalog : ConfigAsset
{
    public GameServicesCatalogEntry[] Achievements = [];
}
