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
    /// <summary>The key that presses the shop button on a desktop.</summary>
    public const KeyCode ShopKey = KeyCode.B;

    /// <summary>The keys that press the leaderboard buttons on a desktop, in the order of the boards.</summary>
    public static readonly KeyCode[] LeaderboardKeys = [KeyCode.J, KeyCode.K, KeyCode.L];

    /// <summary>Where the key plates of the upper right buttons sit: on their lower edge.</summary>
    private static readonly System.Numerics.Vector2 BelowButton = new(0.5f, 0f);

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
        if (parts.GameUI.ShopButton?.GetComponent<RectTransform>() is { } shop)
        {
            KeyHint.Bind(build.Scene, ShopKey, shop, "B", BelowButton, inside: true);
        }

        if (parts.GameUI.PauseButton?.GetComponent<RectTransform>() is { } pauseButton)
        {
            KeyHint.Add(pauseButton, "Esc", BelowButton, inside: true);
        }

        for (var i = 0; i < parts.Leaderboards.Count && i < LeaderboardKeys.Length; i++)
        {
            KeyHint.Bind(build.Scene, LeaderboardKeys[i], parts.Leaderboards[i].GetComponent<RectTransform>()!,
                LeaderboardKeys[i].ToString(), KeyHint.UpperLeft, inside: true);
        }

        pause.gameObject.AddComponent<PauseKeyBinding>().Configure(
            parts.GameUI.PauseButton?.GetComponent<RectTransform>(), pause.ContinueButton?.GetComponent<RectTransform>());
    }
}
