/*
 * Runs the game from different feature lists and checks what each one builds. The full list gives
 * a playable scene with a tutorial, the service list leaves the map, player and tutorial out, and
 * SceneFeatures.With works out a small list from what the chosen features require. Order matters
 * throughout, because a feature uses parts that earlier ones have built. The save system and the
 * host log come from the fixture.
 */
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.SceneFlow;

/// <summary>The scenes are built by running the feature list; the full list makes the playable game scene.</summary>
public sealed class FeatureSeamTests : SaveSystemFixture
{
    [Fact]
    public void The_full_list_builds_map_player_and_a_running_tutorial_that_walking_and_looking_finish()
    {
        // All three handlers write to one list, which therefore also proves the order between
        // events. They are attached before the run because the tutorial starts during it.
        var events = new List<string>();
        TutorialController.OnStartTutorial += () => events.Add("start");
        TutorialStage.OnLaunchTutorialStage += s => events.Add(s.TutorialStageCode);
        TutorialController.OnFinishTutorial += () => events.Add("finish");
        var run = new GameRun(Host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(0.1f);

        Assert.Single(EngineObject.FindObjectsOfType<TerrainCollider>());
        Assert.Single(EngineObject.FindObjectsOfType<PlayerManager>());
        var controller = Assert.Single(EngineObject.FindObjectsOfType<TutorialController>());
        Assert.Same(AssetDatabase.Get<TutorialStagesList>(TutorialFeature.StagesListId), controller.StagesList);
        Assert.Equal(["start", "Tutorial_Rotate"], events);

        // The tutorial's input event is raised directly, so no mouse or key simulation is
        // involved.
        TutorialEvents.RaiseRotateInput();
        run.RunFor(0.1f);
        // The saved stage is an index from 0: it is 1 once looking is done and 2 once walking is
        // done as well.
        Assert.Equal(1, SaveSystem.Instance!.Data.Tutorial.TutorialStage);
        TutorialEvents.RaiseMoveInput();
        run.RunFor(0.1f);

        // The third stage has only begun here, so the list holds no "finish" and the save does not
        // yet count the tutorial as completed.
        Assert.Equal(["start", "Tutorial_Rotate", "Tutorial_Move", "Tutorial_Approach"], events);
        Assert.Equal(2, SaveSystem.Instance.Data.Tutorial.TutorialStage);
        Assert.False(SaveSystem.Instance.IsTutorialCompleted);
        // Stricter than a search for errors: a single warning fails this too.
        Assert.DoesNotContain(Host.Log, e => e.Type != LogType.Log);
    }

    [Fact]
    public void The_service_list_has_no_map_player_or_tutorial_and_keeps_the_order_of_the_full_list()
    {
        Assert.Equal(GameFeatures.All.Where(f => f.IsService), GameFeatures.Services);
        // Equal counts mean that no feature type stands in the list twice.
        Assert.Equal(GameFeatures.All.Count, GameFeatures.All.Select(f => f.GetType()).Distinct().Count());

        var run = new GameRun(Host);
        run.RunUntilGameStarted();

        Assert.Single(EngineObject.FindObjectsOfType<GameController>());
        Assert.Empty(EngineObject.FindObjectsOfType<PlayerManager>());
        Assert.Empty(EngineObject.FindObjectsOfType<TutorialController>());
        Assert.Empty(EngineObject.FindObjectsOfType<TerrainCollider>());
    }

    [Fact]
    public void A_failing_feature_is_logged_and_the_features_after_it_still_build()
    {
        // The player needs the map, which this list leaves out: its step fails, the tutorial after it is built.
        var features = GameFeatures.Services.Concat([new PlayerFeature(), new TutorialFeature()]).ToList();
        var run = new GameRun(Host, features: features);
        run.RunUntilGameStarted();

        Assert.Empty(EngineObject.FindObjectsOfType<PlayerManager>());
        Assert.Single(EngineObject.FindObjectsOfType<TutorialController>());
        // The log must name the missing part, so the empty player search above is known to come
        // from this failure.
        Assert.Contains(Host.Log, e => e.Message.Contains("PlayerFeature needs the BuiltWorld", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tests_feature_set_brings_what_its_features_require_in_the_order_of_the_full_list_and_builds_without_a_missing_part()
    {
        var order = GameFeatures.All.Select(f => f.GetType()).ToList();
        foreach (var feature in order)
        {
            var set = SceneFeatures.With(feature).Select(f => f.GetType()).ToList();
            // Filtering the full order by the set gives the only accepted sequence, so a swapped,
            // repeated or unknown feature fails here.
            Assert.Equal(order.Where(set.Contains), set);
            Assert.Contains(feature, set);
            Assert.All(GameFeatures.Services, s => Assert.Contains(s.GetType(), set));
            Assert.All(SceneFeatures.Requirements(feature), r => Assert.True(set.IndexOf(r.Sharer) < set.IndexOf(feature)));
        }

        // The chainsaw stands need the tools, which need the player, who needs the map: read from the features, not listed here.
        Assert.Equal([typeof(WorldFeature), typeof(PlayerFeature), typeof(ToolsFeature), typeof(ChainsawStationsFeature)],
            SceneFeatures.With(typeof(ChainsawStationsFeature)).Where(f => !f.IsService).Select(f => f.GetType()));

        // Between them these require every part any feature requires; built alone, none misses one.
        var features = SceneFeatures.With(typeof(ForestRespawnFeature), typeof(ChainsawStationsFeature), typeof(StationWarehousesFeature),
            typeof(FurnitureWorkshopFeature));
        // Reduces a list of features to the sorted, distinct names of the parts they require, so
        // two lists can be compared whatever their order.
        static IEnumerable<string> Parts(IEnumerable<Type> features) => features.SelectMany(SceneFeatures.Requirements).Select(r => r.Part.FullName!).Distinct().Order();
        // Guards the four features picked by hand: once some feature requires a part that these do
        // not, this fails until the pick is widened.
        Assert.Equal(Parts(order), Parts(features.Select(f => f.GetType())));
        var run = new GameRun(Host, features: features);
        run.RunUntilGameStarted();
        Assert.Single(EngineObject.FindObjectsOfType<PlayerManager>());
        Assert.DoesNotContain(Host.Log, e => e.Type is LogType.Error or LogType.Exception);
    }
}
