/*
 * Plays a three-stage tutorial over three hosts that share one data folder, to check that what one
 * run saves decides where the next begins. Boot subscribes to the tutorial's events, builds the
 * scene through GameRun and runs until the first stage is up. Restart swaps the host and empties
 * the event list, so each assertion after it sees the new run alone.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using static Calderwynfield.Tutorial.TutorialActionTypes;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>The tutorial inside the real boot and game scenes: progress saved in one run is resumed in the next.</summary>
public sealed class TutorialInGameSceneTests : IDisposable
{
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly List<string> _events = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_saved_stage_is_resumed_after_a_restart_and_the_finish_is_kept()
    {
        Boot();
        Assert.Equal(["start", "launch:look"], _events);

        TutorialEvents.RaiseRotateInput(); // listed: the index is saved
        Step(3);
        TutorialEvents.RaiseMoveInput(); // not listed
        Step(3);
        Assert.Equal("launch:carry", _events[^1]);

        // The run had reached carry, but only look is a save stage, so the stored index is still 1
        // and the next run launches walk again.
        Restart();
        Boot();
        Assert.Equal(["start", "launch:walk"], _events);

        TutorialEvents.RaiseMoveInput();
        Step(3);
        TutorialEvents.RaiseCarry();
        Step(3);
        Assert.Equal("finish", _events[^1]);

        // Carry is not a save stage either, yet the finish is stored, so the third run raises
        // neither a start nor a launch.
        Restart();
        Boot();
        Assert.Empty(_events);
        Assert.True(SaveSystem.Instance!.IsTutorialCompleted);
    }

    private void Boot()
    {
        var run = new GameRun(_host, BuildTutorial);
        // Subscribed before the run starts, since the start and the first launch are raised while
        // it comes up.
        TutorialController.OnStartTutorial += () => _events.Add("start");
        TutorialController.OnFinishTutorial += () => _events.Add("finish");
        TutorialStage.OnLaunchTutorialStage += s => _events.Add($"launch:{s.TutorialStageCode}");
        run.RunUntilGameStarted();
        Step(3);
    }

    private static void BuildTutorial(Scene scene)
    {
        var look = Stage("look", Rotate);
        var list = AssetDatabase.Create<TutorialStagesList>("stages", l => l.Stages = [look, Stage("walk", Move), Stage("carry", Carry)]);
        var stage = new GameObject("TutorialStage").AddComponent<TutorialStage>();
        var controller = new GameObject("TutorialController").AddComponent<TutorialController>();
        controller.StagesList = list;
        controller.SaveStages = [look];
        controller.CurrentStage = stage;
    }

    /// <summary>
    /// When an asset is already registered under the code it is returned as it is, and the action
    /// passed in is ignored.
    /// </summary>
    private static TutorialStageConfig Stage(string code, TutorialActionTypes action) =>
        AssetDatabase.Get<TutorialStageConfig>(code) ??
        AssetDatabase.Create<TutorialStageConfig>(code, c => { c.TutorialStageCode = code; c.ExpectedAction = action; });

    private void Step(int frames) => _host.StepFrames(frames, GameRun.Frame);

    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // The new host has to be put back on the same folder before the next Boot, or the saved
        // progress would not be found.
        _folder.Use();
        _events.Clear();
    }
}
