/*
 * Covers when the tutorial starts, at which stage it resumes, what it writes to the save and how
 * it puts the required tool in hand. Tests build stages and a save document, start the scene
 * through Begin or step by step, then raise TutorialEvents to finish stages. Between raises they
 * step a frame, because the next stage launches on a later frame than the one that completed the
 * last. The recorded Events list gives the order of happenings, while Stored() is compared with
 * the live Saving to tell written state from state in memory.
 */
using System.Numerics;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using static Calderwynfield.Tutorial.TutorialActionTypes;

namespace Calderwynfield.Game.Tests.TutorialStages;

public sealed class TutorialStartAndSaveTests : TutorialFixture
{
    [Fact]
    public void A_disabled_tutorial_is_marked_completed_on_the_first_frame_and_stays_silent()
    {
        Saving = CreateSaveSystem();
        BuildTutorial([StageOf("look", Rotate)], disabled: true);
        Border.SetActive(true); // authored active by mistake: switched off all the same
        // One hidden object is switched off beforehand and the other left on. Both must keep their
        // state, which shows that a disabled tutorial neither hides nor restores them.
        Hidden[1].SetActive(false);

        // The controller starts before the scene's controller, so the document is read again after it marked it.
        StartGameScene();
        Assert.True(Saving.IsTutorialCompleted);
        Assert.False(Border.activeSelf);

        // The extra frames would expose a start that was merely delayed, since an enabled tutorial
        // starts one frame late.
        Host.StepFrames(5);
        Assert.Empty(Events);
        Assert.False(Stage.IsActive);
        Assert.True(Hidden[0].activeSelf);
        Assert.False(Hidden[1].activeSelf);
    }

    [Fact]
    public void A_completed_save_changes_nothing_after_the_one_frame_wait()
    {
        // The document holds index 0, which is a valid stage, so the completed flag alone is what
        // keeps the stage from launching.
        Begin([StageOf("look", Rotate)], WithTutorialAt(0, completed: true));
        Host.StepFrames(5);

        Assert.Empty(Events);
        Assert.False(Border.activeSelf);
        Assert.All(Hidden, h => Assert.True(h.activeSelf));
        Assert.Null(Stage.Config);
    }

    [Fact]
    public void An_unfinished_tutorial_starts_on_the_second_frame_at_the_saved_index()
    {
        var stages = new[] { StageOf("look", Rotate), StageOf("walk", Move), StageOf("go", Approach) };
        Saving = CreateSaveSystem();
        // The document has to be stored before the scene starts, because the start reads the index
        // from it. The steps of Begin are spelled out here since after Begin the launch has
        // already happened, and this test needs to look at the frame before it.
        Store(WithTutorialAt(2));
        BuildTutorial(stages);
        StartGameScene(); // first frame: nothing yet
        Assert.Empty(Events);
        Assert.False(Border.activeSelf);

        Host.Step();
        Assert.Equal(["start", "launch:go"], Events);
        Assert.Equal(2, Controller.CurrentStageIndex);
        Assert.True(Border.activeSelf);
        Assert.All(Hidden, h => Assert.False(h.activeSelf));
        Assert.Same(stages[2], Stage.Config);
    }

    [Fact]
    public void A_felling_stage_already_done_in_the_saved_world_is_completed_without_launching()
    {
        var document = WithTutorialAt(1);
        // The record has both a position and a rotation, which is what lets the felling stage
        // count as done. TreesThatAreNotAFelledTree lists the records that do not.
        document.Trees.Trees.Add(new TreeSaveData("pine-7", new TreeFelledSaveData(new Vector3(1, 2, 3), Quaternion.Identity, true)));
        var stages = new[] { StageOf("chop", Chop), StageOf("fell", FellTree), StageOf("split", Split, s => { s.HasDelay = true; s.Delay = 0.5f; }) };

        Begin(stages, document);

        // The saved index 1 points at "fell". It is skipped with a step event carrying the new
        // index 2, with neither a launch nor a done event, and that index is stored at once.
        Assert.Equal(["start", "step:2:fell"], Events);
        Assert.Equal(2, Stored().Tutorial.TutorialStage);

        // The delay of "split" is 0.5 s: at 0.4 s it must not have launched, and at 0.4 + 0.15 =
        // 0.55 s it must have.
        Host.RunFor(0.4);
        Assert.DoesNotContain("launch:split", Events);
        Host.RunFor(0.15);
        Assert.Equal(["start", "step:2:fell", "launch:split"], Events);
    }

    /// <summary>
    /// Each row breaks one condition for a finished felling: a tree in the save, the felled flag, a
    /// felled record, three position numbers and four rotation numbers. The last row has a full
    /// pose, so there the flag alone decides.
    /// </summary>
    public static TheoryData<string, TreeSaveData?> TreesThatAreNotAFelledTree => new()
    {
        { "no tree", null },
        { "standing tree", new TreeSaveData("birch-1", new TreeHealthSaveData()) },
        { "felled without its felled record", new TreeSaveData("birch-2", (TreeFelledSaveData?)null) },
        { "felled with a short position", new TreeSaveData("birch-3", new TreeFelledSaveData { TrunkWorldPosition = [1, 2], TrunkWorldRotation = [0, 0, 0, 1] }) },
        { "felled with a short rotation", new TreeSaveData("birch-4", new TreeFelledSaveData { TrunkWorldPosition = [1, 2, 3], TrunkWorldRotation = [0, 0, 1] }) },
        { "pose but not felled", new TreeSaveData("birch-5", new TreeFelledSaveData(Vector3.One, Quaternion.Identity, true)) { IsFelled = false } },
    };

    [Theory]
    [MemberData(nameof(TreesThatAreNotAFelledTree))]
    public void A_felling_stage_launches_when_the_saved_world_has_no_felled_tree_with_a_pose(string _, TreeSaveData? tree)
    {
        var document = WithTutorialAt(0);
        if (tree is not null)
        {
            document.Trees.Trees.Add(tree);
        }

        Begin([StageOf("fell", FellTree)], document);

        Assert.Equal(["start", "launch:fell"], Events);
        Assert.True(Stage.IsActive);
    }

    [Fact]
    public void Only_listed_and_felling_stages_move_the_saved_index_so_a_restart_resumes_after_the_last_saved_one()
    {
        var stages = new[] { StageOf("look", Rotate), StageOf("walk", Move), StageOf("fell", FellTree), StageOf("split", Split), StageOf("carry", Carry) };
        // Just "look" is listed for saving. The stages then run 0 to 4 while the stored index goes
        // 1, 1, 3, 3.
        Begin(stages, saveStages: [stages[0]]);

        TutorialEvents.RaiseRotateInput(); // listed: saves 1
        // The step lets the next stage launch, so that the following input meets a running stage.
        Host.Step();
        Assert.Equal(1, Stored().Tutorial.TutorialStage);

        TutorialEvents.RaiseMoveInput(); // not listed: the saved index stays
        Host.Step();
        Assert.Equal(1, Stored().Tutorial.TutorialStage);
        // The document in memory is checked as well, so an unsaved index cannot slip out with a
        // later write.
        Assert.Equal(1, Saving.Data.Tutorial.TutorialStage);

        TutorialEvents.RaiseFell(); // felling: saves although not listed
        Host.Step();
        Assert.Equal(3, Stored().Tutorial.TutorialStage);

        TutorialEvents.RaiseSplit(); // not listed
        Host.Step();
        Assert.Equal(4, Controller.CurrentStageIndex);
        Assert.Equal(3, Stored().Tutorial.TutorialStage);

        RestartGame();
        // No document is passed, so the start uses what the first run stored. That is index 3, so
        // "split" is played again although it had been finished before the restart.
        Begin(stages, saveStages: [stages[0]]);
        Assert.Equal(["start", "launch:split"], Events);
    }

    [Fact]
    public void The_last_stage_finishes_the_tutorial_and_the_completion_is_written_one_frame_later()
    {
        var stages = new[] { StageOf("look", Rotate), StageOf("walk", Move), StageOf("carry", Carry) };
        // Null stands for an event that was not raised. Assert.False on a nullable value fails on
        // null too, so the later check proves both that the handler ran and that the border was
        // off.
        var finishedBorder = (bool?)null;
        Begin(stages, WithTutorialAt(2), saveStages: [stages[2]]);
        TutorialController.OnFinishTutorial += () => finishedBorder = Border.activeSelf;
        Host.StepFrames(2); // the load's held-back state is over

        TutorialEvents.RaiseCarry();

        // The whole ending runs inside the raise, with no frame stepped. The index 3 equals the
        // number of stages, one past the last of them.
        Assert.Equal(["start", "launch:carry", "done:carry", "step:3:carry", "finish"], Events);
        Assert.False(finishedBorder); // the border is off before the event
        Assert.All(Hidden, h => Assert.True(h.activeSelf));
        Assert.True(Saving.IsTutorialCompleted);
        Assert.False(Controller.IsRunning);
        var written = Stored().Tutorial;
        Assert.Equal(3, written.TutorialStage); // the stage's own save
        // The live document already says completed while the written one does not, because the
        // stage's own save went out before the flag was set. Quitting between the two leaves index
        // 3 without the flag.
        Assert.False(written.IsTutorialCompleted);

        Host.Step();
        Assert.True(Stored().Tutorial.IsTutorialCompleted);

        Host.StepFrames(5);
        Assert.Single(Events, "finish");
    }

    [Fact]
    public void A_stage_without_a_delay_starts_one_frame_after_the_previous_one_completed()
    {
        Begin([StageOf("look", Rotate), StageOf("walk", Move)]);

        TutorialEvents.RaiseRotateInput();
        // Completion is handled inside the raise itself; the launch of the next stage is what
        // waits for a frame.
        Assert.Equal(["start", "launch:look", "done:look", "step:1:look"], Events);
        Assert.False(Stage.IsActive);

        Host.Step();
        Assert.Equal("launch:walk", Events[^1]);
        Assert.True(Stage.IsActive);
    }

    [Fact]
    public void The_required_tool_is_put_in_hand_only_when_another_one_is_active()
    {
        var tools = new FakeTools { Active = Calderwynfield.Tools.ToolCategory.Axe };
        // The first stage needs the chainsaw while the axe is active, so it forces a switch. The
        // second finds the chainsaw active already. The third names the axe but leaves
        // RequiresToolCategory off, so its category is ignored.
        var stages = new[]
        {
            StageOf("saw", Chop, s => { s.RequiresToolCategory = true; s.RequiredToolCategory = Calderwynfield.Tools.ToolCategory.ChainSaw; }),
            StageOf("saw again", Split, s => { s.RequiresToolCategory = true; s.RequiredToolCategory = Calderwynfield.Tools.ToolCategory.ChainSaw; }),
            StageOf("no tool", Carry, s => s.RequiredToolCategory = Calderwynfield.Tools.ToolCategory.Axe),
        };
        Begin(stages, configure: c => c.PlayerTools = tools);

        Assert.Equal(["ChainSaw:True"], tools.Forced);
        TutorialEvents.RaiseChop();
        Host.Step();
        TutorialEvents.RaiseSplit();
        Host.Step();
        // Still one entry: neither of the later stages has called the switch again.
        Assert.Equal(["ChainSaw:True"], tools.Forced);
        Assert.Equal("launch:no tool", Events[^1]);
    }

    [Fact]
    public void Without_the_player_tools_a_stage_that_needs_a_tool_still_launches()
    {
        Begin([StageOf("saw", Chop, s => s.RequiresToolCategory = true)]);
        Assert.Equal(["start", "launch:saw"], Events);
    }

    [Fact]
    public void Without_tools_given_the_stage_forces_its_category_on_the_tools_of_the_players_interaction_handler()
    {
        Calderwynfield.Tools.ToolsController? tools = null;
        Calderwynfield.Tools.Chainsaw? sawTool = null;
        // The player is built while the scene loads, inside Begin, so it exists when the stage
        // launches and looks for its tools. Until then both variables are null.
        Calderwynfield.Managers.GameController.OnLoadScene += _ => (tools, sawTool) = BuildPlayer();
        Begin([StageOf("saw", Chop, s => { s.RequiresToolCategory = true; s.RequiredToolCategory = Calderwynfield.Tools.ToolCategory.ChainSaw; })]);
        Assert.Equal(Calderwynfield.Tools.ToolCategory.ChainSaw, tools!.ActiveToolCategory);
        Assert.Same(sawTool, tools.GetActiveChainsaw());
    }

    /// <summary>A player with an interaction handler holding a tools controller with an owned axe and chainsaw, carrying a log.</summary>
    private static (Calderwynfield.Tools.ToolsController, Calderwynfield.Tools.Chainsaw) BuildPlayer()
    {
        var player = new Calderwynfield.Engine.GameObject("Player");
        // The player stays inactive until its references and tool lists are filled in, so its
        // components do not come alive half wired.
        player.SetActive(false);
        var manager = player.AddComponent<Calderwynfield.Player.PlayerManager>();
        var interaction = player.AddComponent<Calderwynfield.Player.InteractionHandler>();
        manager.Interaction = interaction;
        var tools = player.AddComponent<Calderwynfield.Tools.ToolsController>();
        interaction.ToolsController = tools;
        var axe = Calderwynfield.Engine.AssetDatabase.Create<Calderwynfield.Tools.AxeConfig>("tutorial-axe", c => c.IsUnlockedByDefault = true);
        var saw = Calderwynfield.Engine.AssetDatabase.Create<Calderwynfield.Tools.ChainsawConfig>("tutorial-saw", c => c.IsUnlockedByDefault = true);
        var axeTool = new Calderwynfield.Engine.GameObject("Axe").AddComponent<Calderwynfield.Tools.Axe>();
        axeTool.Config = axe;
        var sawTool = new Calderwynfield.Engine.GameObject("Saw").AddComponent<Calderwynfield.Tools.Chainsaw>();
        sawTool.Config = saw;
        axeTool.transform.SetParent(player.transform, false);
        sawTool.transform.SetParent(player.transform, false);
        // The configs passed here are the same instances the tools hold, and both are unlocked by
        // default, so the chainsaw is owned without a purchase.
        tools.Configure([axeTool, sawTool], [axe, saw]);
        player.SetActive(true);
        // The carrying block is set last, after the tools are active, so the test shows that the
        // forced category gets through although this block was set.
        tools.SetBlockReason(Calderwynfield.Tools.ToolBlockReason.Carrying, true, true);
        return (tools, sawTool);
    }

    /// <summary>
    /// Stands in for the player's tools and logs each forced switch as text such as
    /// "ChainSaw:True", the category and then the immediate flag.
    /// </summary>
    private sealed class FakeTools : IToolCategorySwitch
    {
        public Calderwynfield.Tools.ToolCategory Active;

        public List<string> Forced { get; } = new();

        public bool IsCategoryActive(Calderwynfield.Tools.ToolCategory category) => Active == category;

        public void ForceSetActiveCategory(Calderwynfield.Tools.ToolCategory category, bool immediate)
        {
            Forced.Add($"{category}:{immediate}");
            // The forced category becomes the active one, so a later stage asking for the same
            // category sees it in hand.
            Active = category;
        }
    }
}
