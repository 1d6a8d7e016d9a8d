using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The first-play tutorial in the game scene: its controller with the stage list and the one stage object. The
/// stages and their list are configuration files under <c>Data/Config/Tutorial/</c>; every stage of the list
/// saves the progress when it completes.
/// </summary>
public sealed class TutorialFeature : IGameFeature
{
    /// <summary>Id of the first-play stage list.</summary>
    public const string StagesListId = "TutorialStages";

    /// <summary>Look around.</summary>
    public static readonly ConfigFile<TutorialStageConfig> RotateStage = Stage("Tutorial_Rotate", TutorialActionTypes.Rotate);

    /// <summary>Walk.</summary>
    public static readonly ConfigFile<TutorialStageConfig> MoveStage = Stage("Tutorial_Move", TutorialActionTypes.Move);

    /// <summary>The stages in the order they run.</summary>
    public static readonly ConfigFile<TutorialStagesList> StagesList =
        ConfigFile.Of<TutorialStagesList>("Tutorial/" + StagesListId, l => l.Stages = [RotateStage.Asset, MoveStage.Asset]);

    public IEnumerable<ConfigFile> Configs => [RotateStage, MoveStage, StagesList];

    public void BuildGameScene(SceneBuild build)
    {
        var list = StagesList.Asset;
        var stage = new GameObject(nameof(TutorialStage)).AddComponent<TutorialStage>();
        var controller = new GameObject(nameof(TutorialController)).AddComponent<TutorialController>();
        controller.StagesList = list;
        controller.SaveStages = [.. list.Stages];
        controller.CurrentStage = stage;
        build.Share(controller);
    }

    private static ConfigFile<TutorialStageConfig> Stage(string code, TutorialActionTypes action) =>
        ConfigFile.Of<TutorialStageConfig>("Tutorial/" + code, c =>
        {
            c.TutorialStageCode = code;
            c.ExpectedAction = action;
        });
}
