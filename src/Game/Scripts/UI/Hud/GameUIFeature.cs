using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD root with the money panels on the HUD canvas, and the pause menu (shared as its <see cref="GameUI"/>
/// and <see cref="PauseUI"/>); the player root holds both. Esc opens and closes the menu on a desktop.
/// </summary>
public sealed class GameUIFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => [PauseUIBuilder.LinksFile];

    public void BuildGameScene(SceneBuild build)
    {
        var player = build.Require<PlayerManager>(this);
        var hud = HudCanvas.For(build);
        var parts = GameUIBuilder.Build(hud.Canvas!);
        var pause = PauseUIBuilder.Build(build.Find<ConfirmationWindow>());
        player.GameUI = build.Share(parts.GameUI);
        player.PauseUI = build.Share(pause);
        if (player.ControlUI is { } controls)
        {
            controls.InteractionButton ??= build.Find<InteractionView>();
        }

        build.Share(parts.Money);
        build.Share(parts.Toasts);
        build.Share(parts.Rewarded);
        pause.gameObject.AddComponent<PauseKeyBinding>().Configure(
            parts.GameUI.PauseButton?.GetComponent<RectTransform>(), pause.ContinueButton?.GetComponent<RectTransform>());
    }
}
