using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Stamina;

/// <summary>The stamina station on its site of the map.</summary>
public sealed class StaminaStationFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build) => StaminaStationBuilder.Build(build.Require<BuiltWorld>(this));
}
