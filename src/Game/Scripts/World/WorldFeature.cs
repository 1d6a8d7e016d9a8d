using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.World;

/// <summary>
/// The map of the game scene (shared as its <see cref="BuiltWorld"/>). Its safe points go to the game controller;
/// the game scene runs at 60 frames a second.
/// </summary>
public sealed class WorldFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Share(WorldBuilder.Build());
        if (build.Find<GameController>() is { } controller)
        {
            controller.PlayerSafePoints = world.SafePoints.ToArray();
        }

        Application.targetFrameRate = 60;
    }
}
