using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The timber truck at its yard (shared as its <see cref="TimberTruckContainer"/>): the pricing service, the truck
/// with its bed, receiver zone, lid, smoke and engine, and its route splines.
/// </summary>
public sealed class TimberTruckFeature : IGameFeature
{
    /// <summary>The truck's capacity, the factor on wood and the route's speed.</summary>
    public static readonly ConfigFile<TimberTruckConfig> ConfigFile = Managers.ConfigFile.Of<TimberTruckConfig>("TimberTruck/TimberTruckConfig");

    public IEnumerable<ConfigFile> Configs => [TimberTruckBuilder.PricingFile, ConfigFile];

    public void BuildGameScene(SceneBuild build) => build.Share(TimberTruckBuilder.Build(build.Require<BuiltWorld>(this)).Container);
}
