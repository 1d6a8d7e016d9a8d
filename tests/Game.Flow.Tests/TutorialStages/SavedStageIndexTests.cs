/*
 * Starts the tutorial from unusual saved positions and stage lists and checks the events, warnings
 * and saved state that result. Begin launches the controller with a stage list and optional save
 * data, and the fixture collects what follows in Events and Warnings. An index at or past the end
 * finishes at once, a negative one falls back to the first stage, and a missing entry is passed
 * over. Without a save system the stages still run through to the finish.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tutorial;
using static Calderwynfield.Tutorial.TutorialActionTypes;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>A saved stage index that does not name a stage must neither crash the start nor leave the tutorial stuck.</summary>
public sealed class SavedStageIndexTests : TutorialFixture
{
    /// <summary>
    /// The rows cover an index equal to the count, one well past it, and an empty list. With -2 and
    /// no stages, falling back to 0 still lands at the end, because 0 is not below a count of 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void An_index_at_or_past_the_end_finishes_the_tutorial_with_a_warning(int savedIndex, int stageCount)
    {
        var stages = Enumerable.Range(0, stageCount).Select(i => StageOf($"stage{i}", Carry));
        Begin(stages, WithTutorialAt(savedIndex));

        // No start or launch event comes first, so listeners hear only the finish.
        Assert.Equal(["finish"], Events);
        Assert.Contains(Warnings, w => w.Message.StartsWith("[TutorialController]", StringComparison.Ordinal) && w.Message.EndsWith("treated as completed.", StringComparison.Ordinal));
        Assert.True(Saving.IsTutorialCompleted);
        Assert.False(Border.activeSelf);
        Assert.False(Stage.IsActive);
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Error or LogType.Exception);

        // The completed flag is set straight after the start, but the stored copy is read only
        // after two more frames.
        Host.StepFrames(2);
        Assert.True(Stored().Tutorial.IsTutorialCompleted);
    }

    [Fact]
    public void A_negative_index_resumes_at_the_first_stage_with_a_warning()
    {
        Begin([StageOf("look", Rotate), StageOf("walk", Move)], WithTutorialAt(-1));

        Assert.Equal(["start", "launch:look"], Events);
        Assert.Equal(0, Controller.CurrentStageIndex);
        Assert.Contains(Warnings, w => w.Message.Contains("below 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stage_list_entry_without_a_configuration_is_skipped_with_a_warning()
    {
        // The null entry holds index 0, so the run has to move on to index 1 before anything
        // launches.
        Begin([null!, StageOf("walk", Move)]);
        Host.Step();

        Assert.Equal(["start", "launch:walk"], Events);
        Assert.Contains(Warnings, w => w.Message.Contains("has no configuration", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_save_system_the_tutorial_runs_from_its_first_stage_and_keeps_nothing()
    {
        BuildTutorial([StageOf("look", Rotate), StageOf("walk", Move)], saveStages: null);
        Host.StepFrames(2);

        Assert.Equal(["start", "launch:look"], Events);
        Assert.Contains(Warnings, w => w.Message.StartsWith("[TutorialController] No save system", StringComparison.Ordinal));

        // A step follows each report because the next stage launches on a later frame; a move
        // reported before that would find no running stage.
        TutorialEvents.RaiseRotateInput();
        Host.Step();
        TutorialEvents.RaiseMoveInput();
        Host.Step();
        Assert.Equal("finish", Events[^1]);
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
