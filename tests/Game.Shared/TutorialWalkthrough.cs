using Calderwynfield.Managers;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.SceneFlow;

/// <summary>Plays the first-play stages of the shipped list by reporting each stage's action as gameplay does.</summary>
internal static class TutorialWalkthrough
{
    /// <summary>Reports the action of every stage from <paramref name="fromStage"/> on, letting each next stage start.</summary>
    public static void PlayFrom(GameRun run, int fromStage = 0)
    {
        var stages = TutorialFeature.StagesList.Asset.Stages;
        for (var i = fromStage; i < stages.Count; i++)
        {
            Report(stages[i]);
            run.RunFor(0.3f);
        }
    }

    /// <summary>
    /// Writes a save document whose tutorial is done, or resumes at <paramref name="stage"/> (2, the approach, is the
    /// first stage that lets the player walk and use the action button).
    /// </summary>
    public static void SaveProgress(bool completed, int stage = 0)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = completed;
        document.Tutorial.TutorialStage = stage;
        SaveFileStore.Save(SaveSystem.FileName, document);
    }

    /// <summary>Reports the action the stage waits for.</summary>
    public static void Report(TutorialStageConfig stage)
    {
        switch (stage.ExpectedAction)
        {
            case TutorialActionTypes.Rotate: TutorialEvents.RaiseRotateInput(); break;
            case TutorialActionTypes.Move: TutorialEvents.RaiseMoveInput(); break;
            case TutorialActionTypes.Approach: TutorialEvents.RaiseApproach([stage]); break;
            case TutorialActionTypes.Chop: TutorialEvents.RaiseChop(); break;
            case TutorialActionTypes.FellTree: TutorialEvents.RaiseFell(); break;
            case TutorialActionTypes.RemoveBranch: TutorialEvents.RaiseRemoveBranch(); break;
            case TutorialActionTypes.Split: TutorialEvents.RaiseSplit(); break;
            case TutorialActionTypes.Carry: TutorialEvents.RaiseCarry(); break;
            case TutorialActionTypes.Throw: TutorialEvents.RaiseThrow(); break;
            case TutorialActionTypes.OpenShop: TutorialEvents.RaiseOpenShop(); break;
            case TutorialActionTypes.Upgrade: TutorialEvents.RaiseUpgradeAxe(); break;
            case TutorialActionTypes.CloseShop: TutorialEvents.RaiseCloseShop(); break;
            case TutorialActionTypes.OpenDebarking: GlobalEventsManager.DebarkingStationOpened(); break;
            case TutorialActionTypes.ThrowLogToDebarking: TutorialEvents.RaiseThrowLogToDebarking(); break;
        }
    }
}
