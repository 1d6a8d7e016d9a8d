using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The first-play tutorial in the game scene: its controller with the stage list and the one stage object. The
/// stage list is the configuration asset <see cref="StagesListId"/>; without one the list below is made in code.
/// Every stage of the list saves the progress when it completes.
/// </summary>
public sealed class TutorialFeature : IGameFeature
{
    /// <summary>Id of the first-play stage list.</summary>
    public const string StagesListId = "TutorialStages";

    public void BuildGameScene(SceneBuild build)
    {
        var list = StagesList();
        var stage = new GameObject(nameof(TutorialStage)).AddComponent<TutorialStage>();
        var controller = new GameObject(nameof(TutorialController)).AddComponent<TutorialController>();
        controller.StagesList = list;
        controller.SaveStages = [.. list.Stages];
        controller.CurrentStage = stage;
        build.Share(controller);
    }

    /// <summary>The registered stage list, or the one made in code: look around, then walk.</summary>
    public static TutorialStagesList StagesList() =>
        AssetDatabase.Get<TutorialStagesList>(StagesListId) ?? AssetDatabase.Create<TutorialStagesList>(StagesListId, l => l.Stages =
        [
            Stage("Tutorial_Rotate", TutorialActionTypes.Rotate),
            Stage("Tutorial_Move", TutorialActionTypes.Move),
        ]);

    private static TutorialStageConfig Stage(string code, TutorialActionTypes action) =>
        AssetDatabase.Get<TutorialStageConfig>(code) ?? AssetDatabase.Create<TutorialStageConfig>(code, c =>
        {
            c.TutorialStageCode = code;
            c.ExpectedAction = action;
        });
}
