using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Stamina;

/// <summary>The stamina station on its site of the map (shared as its <see cref="StaminaStation"/>).</summary>
public sealed class StaminaStationFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build) => build.Share(StaminaStationBuilder.Build(build.Require<BuiltWorld>(this)));
}
