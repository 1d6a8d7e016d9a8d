using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The pickup: its definition, repair configuration and skins, read at boot, and the pickup at its repair station on the
/// map (shared as its <see cref="Vehicle"/>).
/// </summary>
public sealed class VehiclesFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs =>
    [
        PickupAssets.DefinitionFile, PickupAssets.RepairConfigFile, PickupAssets.LightingConfigFile, PickupAssets.FuelConfigFile,
        PickupAssets.DrivingConfigFile, .. PickupAssets.SkinFiles,
    ];

    public void BuildGameScene(SceneBuild build) => build.Share(PickupBuilder.Build(build.Require<BuiltWorld>(this)));
}
