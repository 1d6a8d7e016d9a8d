/*
 * Builds both windows through one generic helper that ties each to the scene's workshop, then
 * shares them with the scene build.
 */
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
        // May find none: the windows are still built and react to their global events, but skip
        // the check at their start.
        var workshop = build.Find<FurnitureWorkshopStation>();
        build.Share(Create<FurnitureWorkshopAvailableTutorialWindow>(hud, FurnitureWorkshopAvailableTutorialWindow.DefaultTutorialTextCode, workshop));
        build.Share(Create<FurnitureWorkshopOpenedTutorialWindow>(hud, FurnitureWorkshopOpenedTutorialWindow.DefaultTutorialTextCode, workshop));
    }

    private static T Create<T>(HudCanvas hud, string messageCode, FurnitureWorkshopStation? workshop) where T : FurnitureWorkshopTutorialWindow, new()
    {
        var window = TutorialWindowBuilder.Create<T>(hud, messageCode);
        // Must be set before the window's Start, which reads it to catch a moment that came before
        // the window listened.
        window.Workshop = workshop;
        return window;
    }
}
