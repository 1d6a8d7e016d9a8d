using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The workshop's two explanation windows on the HUD: when it becomes available to buy, and once it is bought.</summary>
public sealed class FurnitureWorkshopUIFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var hud = HudCanvas.For(build);
        build.Share(TutorialWindowBuilder.Create<FurnitureWorkshopAvailableTutorialWindow>(hud, FurnitureWorkshopAvailableTutorialWindow.DefaultTutorialTextCode));
        build.Share(TutorialWindowBuilder.Create<FurnitureWorkshopOpenedTutorialWindow>(hud, FurnitureWorkshopOpenedTutorialWindow.DefaultTutorialTextCode));
    }
}
