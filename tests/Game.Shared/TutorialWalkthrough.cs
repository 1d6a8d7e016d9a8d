using Calderwynfield.Managers;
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
