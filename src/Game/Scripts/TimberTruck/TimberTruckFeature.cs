using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The timber truck at its yard (shared as its <see cref="TimberTruckContainer"/>): the pricing service, the truck
/// with its bed, receiver zone, lid, smoke and engine, and its route splines.
/// </summary>
public sealed class TimberTruckFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => [TimberTruckBuilder.PricingFile];

    public void BuildGameScene(SceneBuild build) => build.Share(TimberTruckBuilder.Build(build.Require<BuiltWorld>(this)).Container);
}
