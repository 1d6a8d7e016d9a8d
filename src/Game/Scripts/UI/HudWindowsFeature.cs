using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>
/// The shell's common pieces on the HUD canvas of the game scene: the message panel, the thought bubble, the
/// description bubble and the confirmation window (each shared for the features that use it).
/// </summary>
public sealed class HudWindowsFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var hud = HudCanvas.For(build);
        build.Share(HudWindows.CreateMessagePanel(hud));
        build.Share(HudWindows.CreateThought(hud));
        build.Share(HudWindows.CreateDescriptionPanel(hud));
        build.Share(HudWindows.CreateConfirmationWindow(hud));
    }
}
