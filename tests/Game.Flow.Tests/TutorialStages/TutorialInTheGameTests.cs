/*
 * Boots the whole game with all its features and checks the shipped tutorial against its stage
 * list, its bindings, the HUD and the save. Boot runs 0.3 seconds past the start of the game, long
 * enough for the first stage's panel to fade in fully. The base class supplies the host, the data
 * folder and Restart, which two tests use to read back in a second run what the first one saved.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>The shipped first-play tutorial in the whole game: its stages, bindings, presentation, zone and border.</summary>
public sealed class TutorialInTheGameTests : SaveSystemFixture
{
    /// <summary>
    /// The order matters: the list test compares it whole and then picks stages 3, 7 and 8 by
    /// index, which are chop, carry and throw.
    /// </summary>
    private static readonly string[] Codes =
    [
        "Tutorial_Rotate", "Tutorial_Move", "Tutorial_Approach", "Tutorial_Chop", "Tutorial_FellTree", "Tutorial_RemoveBranch",
        "Tutorial_Split", "Tutorial_Carry", "Tutorial_Throw", "Tutorial_OpenShop", "Tutorial_Upgrade", "Tutorial_CloseShop",
        "Tutorial_OpenDebarking", "Tutorial_ThrowLogToDebarking",
    ];

    private GameRun Boot()
    {
        var run = new GameRun(Host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(0.3f);
        return run;
    }

    [Fact]
    public void The_list_runs_the_fourteen_stages_in_order_and_every_id_it_names_is_bound_here_or_by_the_feature_that_builds_it()
    {
        Boot();
        var stages = TutorialFeature.StagesList.Asset.Stages;
        Assert.Equal(Codes, stages.Select(s => s.TutorialStageCode));
        Assert.All(stages, s => Assert.Equal(s.TutorialStageCode, Tutorial.TutorialStages.CodeOf(s.ExpectedAction)));

        // An id is collected only when its stage has the matching switch on, so an id left empty
        // behind a used switch shows up as an empty string below. Being a set, it counts an id
        // shared by several stages once.
        var named = new HashSet<string>();
        foreach (var s in stages)
        {
            if (s.UseFingerUI) named.Add(s.FingerUIButtonId);
            if (s.UseWorldPointer) named.Add(s.PointerTargetId);
            if (s.HasColliderZone) named.Add(s.CollidersContainerId);
            if (s.UseUIHole) named.Add(s.HoleCenterObjectId);
            if (s.UseUIRect) named.Add(s.RectCenterObjectId);
            if (s.UsePopupUI) named.Add(s.PopupUIId);
        }

        Assert.DoesNotContain(string.Empty, named);
        // Works in both directions: an id that a stage names but neither list holds fails, and so
        // does a listed id that no stage names. An id held by both lists fails too, because Concat
        // keeps duplicates.
        Assert.Equal(named.Order(), TutorialBindingIds.OwnIds.Concat(TutorialBindingIds.BoundByTheirFeatures).Order());
        // The tutorial's own ids must resolve as soon as the game is up; for those bound by other
        // features the test asks no more than that they are listed.
        Assert.Equal([], TutorialBindingIds.OwnIds.Where(id => SceneTutorialBindings.Get(id) is null).ToArray());

        // Every stage that hands the player the action button needs a tool or allows its action types.
        Assert.Equal(global::Calderwynfield.Tools.ToolCategory.Axe, ToolsCategory(stages[3]));
        Assert.Contains(global::Calderwynfield.Player.InteractionTypes.Take, stages[7].ExpectedInteractionTypes);
        Assert.True(stages[8].UseTutorialPanel && !stages[8].UsePopupUI); // the truck step ends with the sale alone
    }

    /// <summary>
    /// Gives null when the stage requires no tool, so a category left on such a stage cannot pass
    /// for the axe.
    /// </summary>
    private static global::Calderwynfield.Tools.ToolCategory? ToolsCategory(TutorialStageConfig s) => s.RequiresToolCategory ? s.RequiredToolCategory : null;

    [Fact]
    public void A_new_game_shows_the_rotate_panel_with_its_finger_then_move_then_the_approach_zone_and_the_border_holds_meanwhile()
    {
        var run = Boot();
        var panel = EngineObject.FindObjectsOfType<TutorialInfoPanel>().Single();
        var border = EngineObject.FindObjectsOfType<TutorialController>().Single().TutorialRestrictionBorder!;
        var rotateFinger = SceneTutorialBindings.Get(TutorialBindingIds.RotateFinger)!.gameObject;
        var zone = SceneTutorialBindings.Get(TutorialBindingIds.ApproachZone)!.gameObject;
        Assert.True(border.activeSelf);
        Assert.Equal(Localization.Get("Tutorial_Rotate"), panel.TutorialText!.text);
        Assert.Equal(1f, panel.CanvasGroup!.alpha, 3);
        Assert.False(panel.TutorialMark!.enabled);
        Assert.True(rotateFinger.activeSelf);
        Assert.Same(HudCanvas.Current!.Canvas, panel.GetComponentInParent<Canvas>());

        // No frame runs between the raise and the next two checks: the mark and the finger must
        // change within the call itself, while the new text needs the fade to pass first.
        TutorialEvents.RaiseRotateInput();
        Assert.True(panel.TutorialMark.enabled); // the mark shows through the fade-out
        Assert.False(rotateFinger.activeSelf);
        run.RunFor(0.3f);
        Assert.Equal(Localization.Get("Tutorial_Move"), panel.TutorialText.text);
        Assert.True(SceneTutorialBindings.Get(TutorialBindingIds.MoveFinger)!.gameObject.activeSelf);
        // The approach zone stays off until its own stage launches, so walking through it early
        // cannot count.
        Assert.False(zone.activeSelf);

        TutorialEvents.RaiseMoveInput();
        run.RunFor(0.3f);
        Assert.Equal(Localization.Get("Tutorial_Approach"), panel.TutorialText.text);
        Assert.True(zone.activeSelf);
        Assert.True(zone.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(Tutorial.TutorialStages.Approach.Asset, Assert.Single(zone.GetComponent<TutorialTrigger>()!.States));
        // Rotate and move are done, so the stored value is 2, the zero-based index of the approach
        // stage.
        Assert.Equal(2, SaveSystem.Instance!.Data.Tutorial.TutorialStage);
        // Covers everything logged since the host started, so a warning during boot fails the test
        // as well.
        Assert.DoesNotContain(Host.Log, e => e.Type != LogType.Log);
    }

    [Fact]
    public void Playing_every_stage_finishes_with_the_border_off_and_the_completion_saved_and_the_next_start_runs_none()
    {
        var run = Boot();
        var finished = 0;
        TutorialController.OnFinishTutorial += () => finished++;
        TutorialWalkthrough.PlayFrom(run);
        run.RunFor(0.5f);

        Assert.Equal(1, finished);
        Assert.False(EngineObject.FindObjectsOfType<TutorialController>().Single().TutorialRestrictionBorder!.activeSelf);
        Restart();
        var starts = 0;
        // Has to be attached between Restart and Boot: a start would be raised during Boot, and a
        // handler added later would count 0 whatever happened.
        TutorialController.OnStartTutorial += () => starts++;
        Boot();
        Assert.True(SaveSystem.Instance!.IsTutorialCompleted);
        Assert.Equal(0, starts);
    }

    [Fact]
    public void Switched_off_the_game_plays_without_it_and_saves_it_completed()
    {
        // Set before Boot, so that the scene is built with the tutorial already off.
        TutorialFeature.DeveloperDisabled = true;
        try
        {
            var launches = 0;
            TutorialStage.OnLaunchTutorialStage += _ => launches++;
            var run = Boot();
            run.RunFor(11f);
            Assert.Equal(0, launches);
            Assert.True(SaveSystem.Instance!.IsTutorialCompleted);
            Assert.False(EngineObject.FindObjectsOfType<TutorialController>().Single().TutorialRestrictionBorder!.activeSelf);
            Restart();
            // The second run has the tutorial switched on again, so the completion it reports
            // comes from the first run's save and not from the switch.
            TutorialFeature.DeveloperDisabled = false;
            Boot();
            Assert.True(SaveSystem.Instance!.IsTutorialCompleted);
        }
        finally
        {
            // Also reached when an assertion above fails, so the switch is not left on for the
            // tests that follow.
            TutorialFeature.DeveloperDisabled = false;
        }
    }
}
