/*
 * Tests the small parts of the tutorial one by one on a bare host, without booting the game or
 * running a stage machine. The input tests count how often an event is raised for a given vector,
 * the zone test moves bodies through physics frames, and the rest check id lookup, step numbers,
 * configuration defaults and reading from JSON. Each test builds its own assets and objects, with
 * Body and CreateBindings as shared helpers.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>The input thresholds, the trigger zone, the scene bindings and the step numbers.</summary>
public sealed class TutorialReportTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bound is exclusive: (2, 1) gives 4 + 1 = 5 and raises nothing, while (2, 1.001) gives
    /// about 5.002 and does. Squaring makes the sign of a delta irrelevant, so (0, -2.3) passes
    /// with 5.29.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, false)]      // exactly 5
    [InlineData(-1f, 2f, false)]     // exactly 5
    [InlineData(2f, 1.001f, true)]
    [InlineData(0f, -2.3f, true)]
    [InlineData(0f, 0f, false)]
    public void A_look_delta_turns_the_view_only_above_a_squared_length_of_5(float x, float y, bool raises)
    {
        var raised = 0;
        TutorialEvents.RotateInput += () => raised++;

        // The return value and the event must agree: true goes with exactly one raise, false with
        // none.
        Assert.Equal(raises, TutorialEvents.ReportLook(new Vector2(x, y)));
        Assert.Equal(raises ? 1 : 0, raised);
    }

    /// <summary>
    /// Here the bound is inclusive, unlike the one for looking: a full press on one axis gives
    /// exactly 1 and counts. A diagonal of 0.7 gives 0.98 and does not, one of 0.8 gives 1.28 and
    /// does.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]       // exactly 1
    [InlineData(0f, -1f, true)]      // exactly 1
    [InlineData(0.99f, 0f, false)]
    [InlineData(0.7f, 0.7f, false)]  // 0.98
    [InlineData(0.8f, 0.8f, true)]
    public void A_move_input_moves_from_a_squared_length_of_1(float x, float y, bool raises)
    {
        var raised = 0;
        TutorialEvents.MoveInput += () => raised++;

        Assert.Equal(raises, TutorialEvents.ReportMove(new Vector2(x, y)));
        Assert.Equal(raises ? 1 : 0, raised);
    }

    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        TutorialEvents.RaiseApproach(null);
        TutorialEvents.RaiseChop();
        // The result says that the threshold was passed (9 + 9 = 18), not that somebody was
        // listening.
        Assert.True(TutorialEvents.ReportLook(new Vector2(3, 3)));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_trigger_zone_reports_the_player_entering_with_its_stage_list_and_ignores_other_bodies()
    {
        Physics.gravity = Vector3.Zero;
        var stage = AssetDatabase.Create<TutorialStageConfig>("go");
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        // Centred on the origin, the box reaches 2 units each way, so the bodies at 10 and -10 on
        // X start well outside.
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        var trigger = zone.AddComponent<TutorialTrigger>();
        trigger.States = [stage];
        var reports = new List<IReadOnlyList<TutorialStageConfig?>?>();
        TutorialEvents.Approach += reports.Add;

        var log = Body("log", new Vector3(10, 0, 0));
        var player = Body("Player", new Vector3(-10, 0, 0));
        // The log gets no such component, and its name differs too; otherwise the two bodies are
        // built alike.
        player.gameObject.AddComponent<TestPlayer>();
        _host.StepFrames(3, 0.02f);

        // The log is moved to the middle of the zone and stays there, so the reports that follow
        // come from the player's moves.
        log.MovePosition(Vector3.Zero);
        _host.StepFrames(3, 0.02f);
        Assert.Empty(reports);

        player.MovePosition(new Vector3(0.5f, 0, 0));
        _host.StepFrames(3, 0.02f);
        var report = Assert.Single(reports);
        // Listeners get the trigger's own list instance, not a copy.
        Assert.Same(trigger.States, report);

        // Leaving adds no report and coming back adds one. The frames spent inside did not repeat
        // the first report, so the count goes from 1 to 2.
        player.MovePosition(new Vector3(-10, 0, 0));
        _host.StepFrames(3, 0.02f);
        player.MovePosition(Vector3.Zero);
        _host.StepFrames(3, 0.02f);
        Assert.Equal(2, reports.Count); // every entry is reported
    }

    [Fact]
    public void Bindings_map_ids_to_targets_the_later_of_two_equal_ids_winning_and_a_new_component_replacing_them()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        CreateBindings(("shop", a), ("shop", b), ("panel", c));

        Assert.Same(b, SceneTutorialBindings.Get("shop"));
        Assert.Same(c, SceneTutorialBindings.Get("panel"));
        Assert.Null(SceneTutorialBindings.Get("missing"));
        Assert.Null(SceneTutorialBindings.Get(null));
        Assert.Null(SceneTutorialBindings.Get("Shop")); // ids are exact

        // The entry for the panel still exists, but a destroyed target is answered with null, so
        // callers need just the one check.
        EngineObject.DestroyImmediate(c.gameObject);
        Assert.Null(SceneTutorialBindings.Get("panel"));

        // The new component does not merge with the earlier one: its entries become the whole map,
        // and shop is gone although its target is still alive.
        CreateBindings(("finger", a));
        Assert.Null(SceneTutorialBindings.Get("shop"));
        Assert.Same(a, SceneTutorialBindings.Get("finger"));

        // A later entry that lost its target still replaces the earlier one of its id.
        CreateBindings(("finger", a), ("finger", null), ("shop", b));
        Assert.Null(SceneTutorialBindings.Get("finger"));
        Assert.Same(b, SceneTutorialBindings.Get("shop"));
    }

    [Fact]
    public void Validating_the_bindings_gives_each_entry_its_target_name()
    {
        var target = new GameObject("ShopButton").transform;
        SceneTutorialBindings bindings = null!;
        SceneManager.BuildTemplate("bindings", root =>
        {
            bindings = root.AddComponent<SceneTutorialBindings>();
            // The first entry's id gives way to the name of its target. The second has no target
            // to take a name from, so its id stays.
            bindings.Bindings = [new() { Id = "old", Target = target }, new() { Id = "kept" }];
        });

        // No validating call is made here; the ids have already changed by the time BuildTemplate
        // returns.
        Assert.Equal(["ShopButton", "kept"], bindings.Bindings.Select(e => e.Id));
    }

    [Fact]
    public void Step_numbers_start_at_1_and_an_unlisted_stage_has_none()
    {
        var first = AssetDatabase.Create<TutorialStageConfig>("first");
        var second = AssetDatabase.Create<TutorialStageConfig>("second");
        var list = AssetDatabase.Create<TutorialStagesList>("list", l => l.Stages = [first, second]);

        Assert.Equal(1, list.GetStepNumberOf(first));
        Assert.Equal(2, list.GetStepNumberOf(second));
        // As numbering starts at 1, a result of 0 cannot be mistaken for the first stage.
        Assert.Equal(0, list.GetStepNumberOf(AssetDatabase.Create<TutorialStageConfig>("other")));
    }

    [Fact]
    public void A_new_stage_configuration_shows_the_panel_and_nothing_else()
    {
        var config = AssetDatabase.Create<TutorialStageConfig>("plain");

        Assert.True(config.UseTutorialPanel);
        Assert.False(config.UsePopupUI || config.UseUIHole || config.UseUIRect || config.UseWorldPointer || config.HasDelay);
        // A configuration that sets no action waits for Rotate, so a forgotten action does not
        // show as an error.
        Assert.Equal(TutorialActionTypes.Rotate, config.ExpectedAction);
        Assert.Empty(config.ExpectedInteractionTypes);
        // Unset ids are empty strings rather than null, which is what code testing for a missing
        // id has to expect.
        Assert.Equal("", config.PointerTargetId);
    }

    [Fact]
    public void Stage_configurations_and_their_list_read_from_configuration_files()
    {
        // Enum values are stored as numbers: action 3 is Chop, interactions 1 and 3 are Hit and
        // Break, restriction 0 is Movement and pointer 1 is Interactable. Renumbering one of these
        // enums would change what existing files mean.
        var chop = AssetDatabase.LoadJson<TutorialStageConfig>("""
            { "Id": "Tutorial_Chop", "TutorialStageCode": "Tutorial_Chop", "ExpectedAction": 3, "HasDelay": true, "Delay": 1.5,
              "ExpectedInteractionTypes": [1, 3], "Restrictions": [0], "UseTutorialPanel": false, "UseUIRect": true,
              "UIRectSize": { "x": 120, "y": 40 }, "UIRectOffset": { "x": 5, "y": -5, "z": 0 }, "PointerType": 1 }
            """);
        // The list names its stages by id, and the entry must resolve to the very instance loaded
        // above, not to a second copy.
        var list = AssetDatabase.LoadJson<TutorialStagesList>("""{ "Id": "FirstPlay", "Stages": ["Tutorial_Chop"] }""");

        Assert.Equal(TutorialActionTypes.Chop, chop.ExpectedAction);
        Assert.Equal([Calderwynfield.Player.InteractionTypes.Hit, Calderwynfield.Player.InteractionTypes.Break], chop.ExpectedInteractionTypes);
        Assert.Equal([TutorialRestrictionTypes.Movement], chop.Restrictions);
        Assert.False(chop.UseTutorialPanel);
        Assert.Equal(new Vector2(120, 40), chop.UIRectSize);
        Assert.Equal(new Vector3(5, -5, 0), chop.UIRectOffset);
        Assert.Equal(Calderwynfield.UI.PointerTypes.Interactable, chop.PointerType);
        Assert.Same(chop, Assert.Single(list.Stages));
    }

    /// <summary>
    /// The body is kinematic, so forces and collisions do not move it and a test places it with
    /// MovePosition.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        return body;
    }

    private static void CreateBindings(params (string Id, Transform? Target)[] entries)
    {
        var go = new GameObject("bindings");
        // The entries are assigned while the object is inactive, so the component sees the full
        // list when it wakes. An entry may have a null target, which the lookup test relies on.
        go.SetActive(false);
        go.AddComponent<SceneTutorialBindings>().Bindings =
            entries.Select(e => new TutorialBingindData { Id = e.Id, Target = e.Target }).ToList();
        go.SetActive(true);
    }
}
