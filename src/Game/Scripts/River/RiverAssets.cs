/*
 * Declares the river's configuration file and lists it for RiverFeature; ConfigFile must stay
 * above Files, since static initialisers run in textual order.
 */
using Calderwynfield.Managers;

namespace Calderwynfield.River;

/// <summary>The river's configuration file.</summary>
public static class RiverAssets
{
    public static readonly ConfigFile<RiverSystemConfig> ConfigFile =
        Managers.ConfigFile.Of<RiverSystemConfig>("River/" + RiverSystemConfig.DefaultId);

    public static IReadOnlyList<ConfigFile> Files { get; } = [ConfigFile];
}
