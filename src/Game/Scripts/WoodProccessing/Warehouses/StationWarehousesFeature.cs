using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.WoodProccessing;

/// <summary>The processing stations' warehouses, one in front of each station, with their balance files.</summary>
public sealed class StationWarehousesFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => WoodProcessingConfigs.Warehouses;

    public void BuildGameScene(SceneBuild build) =>
        build.Share(StationWarehousesBuilder.Build(build.Require<BuiltWorld>(this), build.Require<IReadOnlyList<WoodProcessingStationBase>>(this)));
}
