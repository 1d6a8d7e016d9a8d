/*
 * Starts a full game run, finds the concrete singleton types in the assembly of GameFeatures by
 * reflection, and reads their static Instance before and after GameController.PrepareToReload. A
 * singleton type added to that assembly is covered without a change here, but it must have an
 * instance once the game has started.
 */
using System.Reflection;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;

namespace Calderwynfield.Game.Tests.Architecture;

/// <summary>Before a reload of the game scene, every scene-bound single instance is cleared, the surviving ones are kept.</summary>
public sealed class SceneBoundSingletonTests : SaveSystemFixture
{
    [Fact]
    public void Preparing_a_reload_clears_every_scene_bound_service_of_the_game_and_keeps_the_surviving_ones()
    {
        var run = new GameRun(Host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        var services = typeof(GameFeatures).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && BaseOf(t, typeof(SingletonBehaviour<>)) is not null)
            .Select(t => (Type: t, Instance: BaseOf(t, typeof(SingletonBehaviour<>))!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!))
            .ToList();
        var sceneBound = services.Where(s => BaseOf(s.Type, typeof(SingletonBehaviourDontDestroy<>)) is null).ToList();
        // Guards the checks below, since Assert.All passes on an empty list.
        Assert.Contains(sceneBound, s => s.Type == typeof(GameController));
        Assert.All(services, s => Assert.NotNull(s.Instance.GetValue(null)));

        GameController.PrepareToReload();

        Assert.All(sceneBound, s => Assert.Null(s.Instance.GetValue(null)));
        Assert.All(services.Except(sceneBound), s => Assert.NotNull(s.Instance.GetValue(null)));
    }

    /// <summary>
    /// Walks up the base types and returns the closed generic, or null if there is none. The closed
    /// type is needed because a static property of a generic class exists once per type argument.
    /// </summary>
    private static Type? BaseOf(Type type, Type openGeneric)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == openGeneric)
            {
                return t;
            }
        }

        return null;
    }
}
