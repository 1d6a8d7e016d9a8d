using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.WoodProccessing;

/// <summary>The four processing stations in the processing yard, with their balance and recipe files.</summary>
public sealed class WoodProcessingFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs =>
        WoodProcessingConfigs.Chain.SelectMany(static c => new ConfigFile[] { c.Station, c.Recipe })
            .Append(StationPresentationBuilder.PresentationConfigFile);

    public void BuildGameScene(SceneBuild build) =>
        build.Share(WoodProcessingStationsBuilder.Build(build.Require<BuiltWorld>(this)));
}
