using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.River;

/// <summary>River transport on the map: the receiver zones, the flow, the storage yard and the water's sound (shared as its <see cref="RiverSystem"/>).</summary>
public sealed class RiverFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => RiverAssets.Files;

    public void BuildGameScene(SceneBuild build) =>
        build.Share(RiverBuilder.Build(build.Require<BuiltWorld>(this), RiverAssets.ConfigFile.Asset));
}
