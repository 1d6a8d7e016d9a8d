/*
 * Checks which player reports complete a tutorial stage, and when. A test binds scene objects by
 * id if its stages need them, calls Begin with a stage list, raises reports through TutorialEvents
 * or the popup, and compares the recorded Events with the expected order. Completion is immediate:
 * "done" and "step" are recorded inside the report call, while the next stage launches on a later
 * frame or after its own delay. Many tests rely on that gap, so the Host.Step calls between
 * reports matter.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using static Calderwynfield.Tutorial.TutorialActionTypes;

namespace Calderwynfield.Game.Tests.TutorialStages;

public sealed class StageCompletionRuleTests : TutorialFixture
{
    /// <summary>Every report, and the one action it completes.</summary>
    private static readonly (string Name, Action Raise, TutorialActionTypes Completes)[] Reports =
    [
        ("rotate", TutorialEvents.RaiseRotateInput, Rotate),
        ("move", TutorialEvents.RaiseMoveInput, Move),
        ("chop", TutorialEvents.RaiseChop, Chop),
        ("fell", TutorialEvents.RaiseFell, FellTree),
        ("split", TutorialEvents.RaiseSplit, Split),
        ("carry", TutorialEvents.RaiseCarry, Carry),
        ("truck", TutorialEvents.RaiseThrow, Throw),
        ("popup", () => new GameObject("popup").AddComponent<TutorialPopup>().OnOkButtonClick(), Throw),
        ("open shop", TutorialEvents.RaiseOpenShop, OpenShop),
        ("upgrade", TutorialEvents.RaiseUpgradeAxe, Upgrade),
        ("close shop", TutorialEvents.RaiseCloseShop, CloseShop),
        ("debarking opened", GlobalEventsManager.DebarkingStationOpened, OpenDebarking),
        ("branch", TutorialEvents.RaiseRemoveBranch, RemoveBranch),
        ("log to debarking", TutorialEvents.RaiseThrowLogToDebarking, ThrowLogToDebarking),
    ];

    /// <summary>
    /// Only the names go to the theory, and the test looks up the delegate by name. Names in
    /// Reports must therefore be unique, or Single throws.
    /// </summary>
    public static TheoryData<string> ReportNames => new(Reports.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(ReportNames))]
    public void A_report_completes_only_a_stage_that_waits_for_its_action(string report)
    {
        var (_, raise, completes) = Reports.Single(r => r.Name == report);
        // Approach is left out because no entry in Reports completes it: its report needs a list
        // of stages as an argument.
        foreach (var action in Enum.GetValues<TutorialActionTypes>().Where(a => a != Approach))
        {
            // A fresh game for each action keeps a stage completed in one pass from affecting the
            // next.
            RestartGame();
            var branch = new GameObject("branch");
            var bindings = new GameObject("bindings").AddComponent<SceneTutorialBindings>();
            bindings.Bindings = [new() { Id = "branch", Target = branch.transform }];
            // Switching the object off and on after the list is filled enables the component again
            // with its entries in place. The bound branch is active, so a RemoveBranch stage does
            // not complete by itself.
            bindings.gameObject.SetActive(false);
            bindings.gameObject.SetActive(true);
            Begin([StageOf("s", action, s => s.PointerTargetId = "branch")], new SaveData());
            Assert.True(Stage.IsActive, $"{action} stage should be running");

            raise();
            // Checks both directions: "popup" must complete a Throw stage, as "truck" does, and
            // must leave a Carry stage running.
            Assert.True((action == completes) == Stage.IsCompleted, $"{report} on a {action} stage");
        }
    }

    [Fact]
    public void Reports_outside_a_running_stage_are_ignored()
    {
        // The one-second delay on the second stage opens a gap in which no stage is running. That
        // stage also waits for Carry, so a report wrongly kept from the gap would show up.
        Begin([StageOf("carry", Carry), StageOf("next", Carry, s => { s.HasDelay = true; s.Delay = 1f; })]);
        TutorialEvents.RaiseCarry();
        Assert.Equal("step:1:carry", Events[^1]);

        foreach (var (_, raise, _) in Reports)
        {
            raise(); // between stages: nothing is waiting
        }

        TutorialEvents.RaiseCarry();
        // Carry has been raised three times by now: before the loop, within it and after it. Only
        // the first found a running stage.
        Assert.Single(Events, "done:carry");
        Assert.False(Stage.IsChopCompleted); // a chop between stages is not remembered
    }

    [Fact]
    public void A_chop_during_an_earlier_stage_completes_the_chop_stage_during_its_launch()
    {
        Begin([StageOf("go", Approach), StageOf("chop", Chop), StageOf("fell", FellTree)]);
        var trigger = new GameObject("trigger").AddComponent<TutorialTrigger>();
        // Takes the stage from the controller's own list, because an approach is matched by
        // configuration instance.
        trigger.States = [Controller.StagesList!.Stages[0]];

        TutorialEvents.RaiseChop();
        Assert.False(Stage.IsCompleted); // the approach still waits
        Assert.True(Stage.IsChopCompleted);

        TutorialEvents.RaiseApproach(trigger.States);
        Host.Step();

        // The remembered chop completes its stage before the launch event goes out, so "done:chop"
        // and "step:2:chop" come ahead of "launch:chop". Listeners must cope with a launch for a
        // stage that is already complete.
        Assert.Equal(["start", "launch:go", "done:go", "step:1:go", "done:chop", "step:2:chop", "launch:chop"], Events);
        Assert.True(Stage.IsCompleted);

        // The fell stage needs a frame of its own; until then Stage still reports the completed
        // chop.
        Host.Step();
        Assert.Equal("launch:fell", Events[^1]);
    }

    [Fact]
    public void A_last_stage_that_completes_during_its_launch_finishes_the_tutorial_after_that_launch()
    {
        var launchesAfterFinish = new List<string>();
        var finished = false;
        TutorialController.OnFinishTutorial += () => finished = true;
        // Records only launches heard after the finish, which would be the wrong order for
        // anything that locks on launch and unlocks on finish.
        TutorialStage.OnLaunchTutorialStage += s => { if (finished) launchesAfterFinish.Add(s.TutorialStageCode); };
        Begin([StageOf("carry", Carry), StageOf("chop", Chop)]);

        // Chop is raised while carry runs, so it is remembered and used up when the last stage
        // launches in the next frame.
        TutorialEvents.RaiseChop();
        TutorialEvents.RaiseCarry();
        Host.Step();

        Assert.Equal(["start", "launch:carry", "done:carry", "step:1:carry", "done:chop", "step:2:chop", "launch:chop", "finish"], Events);
        Assert.Empty(launchesAfterFinish); // listeners that lock features at a launch are unlocked by the finish
        Assert.True(Saving.IsTutorialCompleted);
    }

    [Fact]
    public void An_approach_counts_only_for_a_zone_that_lists_the_running_stage()
    {
        var later = StageOf("later", Approach);
        var here = StageOf("here", Approach);
        // Has the same code and expected action as "here" but is a separate instance, so it shows
        // that neither is enough for a match.
        var lookAlike = AssetDatabase.Create<TutorialStageConfig>("look-alike", c => { c.TutorialStageCode = "here"; c.ExpectedAction = Approach; });
        Begin([here, later]);

        // A null entry in the list, and a null list below, are ignored without an exception.
        TutorialEvents.RaiseApproach([later, null]);
        TutorialEvents.RaiseApproach([lookAlike]);
        TutorialEvents.RaiseApproach(null);
        Assert.True(Stage.IsActive);

        TutorialEvents.RaiseApproach([later, here]);
        Assert.True(Stage.IsCompleted);
    }

    [Fact]
    public void A_throw_stage_completes_on_the_truck_or_the_popup_whichever_comes_first()
    {
        var popup = new GameObject("popup").AddComponent<TutorialPopup>();
        Begin([StageOf("sell", Throw), StageOf("sell again", Throw, s => { s.HasDelay = true; s.Delay = 1f; })]);

        popup.OnOkButtonClick();
        TutorialEvents.RaiseThrow(); // the later one finds no running stage
        // Runs past the second stage's one-second delay so that it launches.
        Host.RunFor(1.1);

        Assert.Equal(["start", "launch:sell", "done:sell", "step:1:sell", "launch:sell again"], Events);
        // This time the truck report completes the stage alone. It is the last stage, so the
        // finish follows within the call, with no step needed.
        TutorialEvents.RaiseThrow();
        Assert.Equal("finish", Events[^1]);
    }

    [Theory]
    [InlineData(Rotate, true)]
    [InlineData(Move, true)]
    [InlineData(OpenShop, true)]
    [InlineData(Upgrade, true)]
    [InlineData(CloseShop, true)]
    [InlineData(Carry, false)]
    [InlineData(Chop, false)]
    public void The_finger_shows_for_its_actions_alone_and_hides_when_the_stage_completes(TutorialActionTypes action, bool shows)
    {
        var finger = new GameObject("finger");
        finger.SetActive(false);
        Bind(("finger", finger));
        // A second stage follows so that hiding the finger is tied to the stage completing and not
        // to the tutorial finishing.
        Begin([StageOf("s", action, s => s.FingerUIButtonId = "finger"), StageOf("wait", Split)]);

        Assert.Equal(shows, finger.activeSelf);
        // No frame runs between the report and the checks, so the finger has to be hidden as part
        // of the completion itself.
        Reports.First(r => r.Completes == action).Raise();
        Assert.True(Stage.IsCompleted);
        Assert.False(finger.activeSelf);
    }

    [Fact]
    public void The_collider_zone_is_on_only_while_its_stage_runs_and_an_unbound_zone_is_skipped()
    {
        var zone = new GameObject("walls");
        zone.SetActive(false);
        Bind(("walls", zone));
        // The three stages cover the switch on with a bound zone, the switch on with an id that
        // nothing is bound to, and a bound id with the switch off.
        Begin([StageOf("walled", Carry, s => { s.HasColliderZone = true; s.CollidersContainerId = "walls"; }),
               StageOf("unbound", Split, s => { s.HasColliderZone = true; s.CollidersContainerId = "nowhere"; }),
               StageOf("off", Move, s => s.CollidersContainerId = "walls")]);
        Assert.True(zone.activeSelf);

        TutorialEvents.RaiseCarry();
        Assert.False(zone.activeSelf);
        Host.Step();
        // The stage with the unbound zone still launched and can be completed, so a missing zone
        // does not block the tutorial.
        TutorialEvents.RaiseSplit();
        Host.Step();
        Assert.Equal("launch:off", Events[^1]);
        Assert.False(zone.activeSelf); // the switch is off: the id alone does nothing
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_branch_stage_whose_branch_is_already_gone_completes_after_the_short_delay_without_any_report()
    {
        var branch = new GameObject("branch");
        branch.SetActive(false);
        Bind(("branch", branch));
        Begin([StageOf("branch", RemoveBranch, s => s.PointerTargetId = "branch"), StageOf("after", Carry)]);

        var launchedAt = Time.time;
        // At 0.01 seconds a frame, 100 frames allow at most one second for the completion.
        Host.RunUntil(() => Stage.IsCompleted, maxFrames: 100, unscaledDeltaTime: 0.01f);
        // Completion can only be seen on a frame boundary, so the upper bound allows one 0.01
        // frame plus 0.001 for rounding, and the lower bound only the rounding.
        Assert.InRange(Time.time - launchedAt, GlobalConstants.UiShortDelay - 1e-3f, GlobalConstants.UiShortDelay + 0.011f);
        Assert.Contains("done:branch", Events);
    }

    [Fact]
    public void A_branch_stage_whose_branch_is_still_there_waits_for_the_player_to_break_it()
    {
        var branch = new GameObject("branch");
        Bind(("branch", branch));
        Begin([StageOf("branch", RemoveBranch, s => s.PointerTargetId = "branch")]);

        // Waits as long as the gone-branch test allows for its automatic completion, so a wrongly
        // started delay would have ended the stage.
        Host.RunFor(1);
        Assert.True(Stage.IsActive);
        TutorialEvents.RaiseRemoveBranch();
        Assert.True(Stage.IsCompleted);
    }

    [Fact]
    public void The_delayed_completion_of_a_gone_branch_does_not_complete_the_next_branch_stage()
    {
        var gone = new GameObject("gone");
        gone.SetActive(false);
        var standing = new GameObject("standing");
        Bind(("gone", gone), ("standing", standing));
        // Both stages wait for the same action, so a delayed completion that checked only the
        // action would end the second one too.
        Begin([StageOf("first", RemoveBranch, s => s.PointerTargetId = "gone"),
               StageOf("second", RemoveBranch, s => s.PointerTargetId = "standing")]);

        TutorialEvents.RaiseRemoveBranch(); // the player broke another branch before the delay ran out
        Host.Step();
        Assert.Equal("launch:second", Events[^1]);

        // The first stage's delay began at its launch and may run out during this wait; the second
        // stage must stay active.
        Host.RunFor(0.5);
        Assert.True(Stage.IsActive);
        Assert.Equal("launch:second", Events[^1]);
    }

    [Fact]
    public void A_branch_stage_with_an_unbound_or_destroyed_branch_counts_the_branch_as_gone()
    {
        var branch = new GameObject("branch");
        Bind(("branch", branch));
        // Destroyed after binding, so the id still has an entry but its target no longer exists.
        // The second stage covers an id with no entry at all.
        EngineObject.DestroyImmediate(branch);
        Begin([StageOf("destroyed", RemoveBranch, s => s.PointerTargetId = "branch"),
               StageOf("unbound", RemoveBranch, s => s.PointerTargetId = "nothing")]);

        Host.RunFor(1);
        Assert.Equal(["start", "launch:destroyed", "done:destroyed", "step:1:destroyed", "launch:unbound", "done:unbound", "step:2:unbound", "finish"], Events);
    }

    /// <summary>
    /// Binds scene objects to the ids that stages refer to. The object stays inactive until the
    /// list is filled, so the component is first enabled with its entries present. Call it before
    /// Begin, which launches the first stage and may look up its ids at once.
    /// </summary>
    private static void Bind(params (string Id, GameObject Target)[] entries)
    {
        var go = new GameObject("bindings");
        go.SetActive(false);
        var bindings = go.AddComponent<SceneTutorialBindings>();
        bindings.Bindings = entries.Select(e => new TutorialBingindData { Id = e.Id, Target = e.Target.transform }).ToList();
        go.SetActive(true);
    }
}
