using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>
/// The shell's common pieces on the HUD canvas of the game scene: the message panel, the thought bubble, the
/// description bubble and the confirmation window (each shared for the features that use it). The message panel
/// also carries the notice that progress cannot be saved.
/// </summary>
public sealed class HudWindowsFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var hud = HudCanvas.For(build);
        var messagePanel = HudWindows.CreateMessagePanel(hud);
        build.Share(messagePanel);
        messagePanel.gameObject.AddComponent<SaveUnavailableNotice>().Configure(messagePanel);
        build.Share(HudWindows.CreateThought(hud));
        build.Share(HudWindows.CreateDescriptionPanel(hud));
        build.Share(HudWindows.CreateConfirmationWindow(hud));
    }
}
