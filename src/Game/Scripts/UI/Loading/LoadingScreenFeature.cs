using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>The loading screen of each scene, shared with the scene flow that shows and hides it.</summary>
public sealed class LoadingScreenFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => build.Share(InitUI.Create());

    public void BuildGameScene(SceneBuild build) => build.Share(InitUI.Create());
}
