using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.Managers;

/// <summary>
/// The flow between the scenes: in the boot scene the scene loader and the agreement step, in the game scene the
/// game controller (shared with the features after it). Both use the scene's loading screen when one was built.
/// </summary>
public sealed class SceneFlowFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build)
    {
        var flow = new GameObject("SceneFlow");
        flow.AddComponent<SceneLoader>();
        flow.AddComponent<AgreementUI>().LoadingScreen = build.Find<InitUI>();
    }

    public void BuildGameScene(SceneBuild build)
    {
        var controller = new GameObject(nameof(GameController)).AddComponent<GameController>();
        controller.LoadingScreen = build.Find<InitUI>();
        controller.Scene = SceneNames.Game;
        build.Share(controller);
    }
}
