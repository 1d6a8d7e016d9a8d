using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Vehicles;

/// <summary>The pickup at its repair station on the map (shared as its <see cref="Vehicle"/>).</summary>
public sealed class VehiclesFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build) => build.Share(PickupBuilder.Build(build.Require<BuiltWorld>(this)));
}
