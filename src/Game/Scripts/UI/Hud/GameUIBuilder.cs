using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Leaderboard;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.UI;

/// <summary>
/// Builds the HUD root on the HUD canvas: the version label and the money panel in the upper left with the money
/// toasts below it, the pause and shop buttons in the upper right, the saved toast at the top, the group of
/// rewarded buttons on the right, and under it at the right edge one button per leaderboard.
/// </summary>
public static class GameUIBuilder
{
    private static readonly Color MoneyColor = new(1f, 0.93f, 0.62f);
    private static readonly Color NegativeColor = new(1f, 0.42f, 0.36f);
    private static readonly Color ProfitColor = new(0.6f, 1f, 0.5f);
    private static readonly Color CoinColor = new(1f, 0.8f, 0.25f);

    /// <summary>The pieces of one built HUD.</summary>
    public sealed record Parts(GameUI GameUI, MoneyResourcePanel Money, ChangeMoneyPanelSpawner Toasts, RewardedButtonsGroup Rewarded,
        IReadOnlyList<LeaderboardButton> Leaderboards);

    /// <summary>The caption key of each leaderboard's button.</summary>
    public static string LeaderboardTextKey(LeaderboardTypes type) => "LeaderBoard_Button_" + type;

    private static readonly Vector2 LeaderboardButtonSize = new(72f, 60f);

    public static Parts Build(Canvas hud)
    {
        var root = AnchoredRect.Fill(hud, "GameUI");
        root.gameObject.SetActive(false);

        var version = ShellWidgets.Label(root, "AppVersion", new Vector2(0f, 1f), new Vector2(84f, -18f), new Vector2(150f, 24f),
            16, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.75f));

        var (pause, pauseCaption) = ShellWidgets.Button(root, "PauseButton", new Vector2(1f, 1f), new Vector2(-58f, -58f), new Vector2(76f, 76f),
            new Color(0.09f, 0.11f, 0.1f, 0.8f), 34);
        pauseCaption.text = "II";
        var (shop, shopCaption) = ShellWidgets.Button(root, "ShopButton", new Vector2(1f, 1f), new Vector2(-148f, -58f), new Vector2(76f, 76f),
            new Color(0.09f, 0.11f, 0.1f, 0.8f), 34);
        shopCaption.text = "$";
        shopCaption.color = CoinColor;

        var toastRect = AnchoredRect.At(root, "SaveToast", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(340f, 52f));
        var toastBack = ShellWidgets.Panel(toastRect, ShellWidgets.PanelColor, raycast: false);
        var toastText = ShellWidgets.Label(AnchoredRect.Fill(toastRect, "Text"), 26, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);

        var money = BuildMoneyPanel(root);
        var toasts = BuildToasts(root);

        // On the right, under the chainsaw's fuel bar and its refill button, above the action button's rent and push buttons.
        var rewardedRect = AnchoredRect.At(root, "RewardedButtonsGroup", new Vector2(1f, 1f), new Vector2(-170f, -227f),
            RewardedButtonPanelBuilder.ButtonSize);
        var rewardedGroup = rewardedRect.gameObject.AddComponent<CanvasGroup>();
        var rewarded = rewardedRect.gameObject.AddComponent<RewardedButtonsGroup>();
        rewarded.CanvasGroup = rewardedGroup;
        rewarded.InfiniteStamina = RewardedButtonPanelBuilder.Create(rewardedRect.transform, RewardedPlacementTypes.InfiniteStaminaContext, Vector2.Zero);

        var leaderboardHolder = AnchoredRect.Fill(root, "LeaderboardButtons");
        var leaderboards = BuildLeaderboardButtons(leaderboardHolder);

        var ui = root.gameObject.AddComponent<GameUI>();
        ui.Configure(hud, shop, pause.gameObject, version, toastBack, toastText);
        ui.ConfigureLeaderboardButtons(leaderboardHolder.gameObject);
        pause.onClick.AddListener(ui.OnPauseButtonPressed);
        root.gameObject.SetActive(true);
        return new Parts(ui, money, toasts, rewarded, leaderboards);
    }

    /// <summary>
    /// A column at the right edge, under the rewarded buttons and right of the push button and the rent button: one
    /// small button per leaderboard, hidden until the player is signed in to the game services.
    /// </summary>
    private static List<LeaderboardButton> BuildLeaderboardButtons(RectTransform root)
    {
        var buttons = new List<LeaderboardButton>();
        var y = -304f;
        foreach (var type in LeaderboardHandler.Boards)
        {
            var (button, caption) = ShellWidgets.Button(root, "LeaderboardButton_" + type, new Vector2(1f, 1f), new Vector2(-46f, y),
                LeaderboardButtonSize, new Color(0.09f, 0.11f, 0.1f, 0.8f), 12);
            caption.color = MoneyColor;
            // The caption below the key plate (upper left) and the board's gold mark (upper right).
            caption.rectTransform.sizeDelta = new Vector2(-6f, -26f);
            caption.rectTransform.anchoredPosition = new Vector2(0f, -11f);
            var marker = AnchoredRect.At(button, "Marker", new Vector2(1f, 1f), new Vector2(-22f, -13f), new Vector2(30f, 4f));
            ShellWidgets.Panel(marker, CoinColor, raycast: false);
            var group = button.gameObject.AddComponent<CanvasGroup>();
            button.gameObject.SetActive(false);
            var leaderboard = button.gameObject.AddComponent<LeaderboardButton>();
            leaderboard.Configure(group, button, type, hideWhenNotAuthenticated: true, text: caption, textCode: LeaderboardTextKey(type));
            button.gameObject.SetActive(true);
            buttons.Add(leaderboard);
            y -= LeaderboardButtonSize.Y + 8f;
        }

        return buttons;
    }

    private static MoneyResourcePanel BuildMoneyPanel(RectTransform root)
    {
        var rect = AnchoredRect.At(root, "MoneyPanel", new Vector2(0f, 1f), new Vector2(144f, -62f), new Vector2(240f, 54f));
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        ShellWidgets.Panel(rect, new Color(0.09f, 0.11f, 0.1f, 0.8f), raycast: false);
        var iconRect = AnchoredRect.At(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.sprite = JoystickBuilder.DiscSprite;
        icon.color = CoinColor;
        icon.raycastTarget = false;
        var amount = ShellWidgets.Label(AnchoredRect.Between(rect, "Amount", Vector2.Zero, Vector2.One, new Vector2(28f, 0f), new Vector2(-68f, 0f)),
            30, TextAnchor.MiddleCenter, MoneyColor);
        amount.text = ResourcePanel.Format(0f, CurrencyType.Soft);
        var panel = rect.gameObject.AddComponent<MoneyResourcePanel>();
        panel.Configure(group, CurrencyType.Soft, icon, amount, MoneyColor, NegativeColor);
        return panel;
    }

    private static ChangeMoneyPanelSpawner BuildToasts(RectTransform root)
    {
        // Under the left column (money, stamina, the axe's bar and its repair button).
        var area = AnchoredRect.At(root, "MoneyToasts", new Vector2(0f, 1f), new Vector2(164f, -300f), new Vector2(280f, 120f));
        var spawnPoint = AnchoredRect.At(area, "SpawnPoint", AnchoredRect.Centre, Vector2.Zero, Vector2.Zero);

        var template = AnchoredRect.At(area, "ChangeMoneyPanel", AnchoredRect.Centre, Vector2.Zero, new Vector2(280f, 76f));
        template.gameObject.SetActive(false);
        var group = template.gameObject.AddComponent<CanvasGroup>();
        ShellWidgets.Panel(template, new Color(0.09f, 0.11f, 0.1f, 0.85f), raycast: false);
        var amount = ShellWidgets.Label(template, "Amount", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(260f, 36f),
            30, TextAnchor.MiddleCenter, ProfitColor);
        var reason = ShellWidgets.Label(template, "Reason", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(260f, 28f),
            18, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var panel = template.gameObject.AddComponent<ChangeMoneyPanel>();
        panel.Configure(group, amount, reason, ProfitColor);

        var spawner = area.gameObject.AddComponent<ChangeMoneyPanelSpawner>();
        spawner.Configure(spawnPoint, panel);
        return spawner;
    }
}
