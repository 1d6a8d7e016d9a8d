using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's windows on the HUD canvas: the stage-completed window with its doubled-reward offer, the
/// house-completed window and the two house tutorial windows, all hidden; and the stage completion flow that asks
/// for the reward windows and claims the rewards (shared as its <see cref="HouseConstructionStageCompletionFlowController"/>).
/// </summary>
public sealed class HouseConstructionWindowsFeature : IGameFeature
{
    /// <summary>Size of the two reward windows, canvas units.</summary>
    public static readonly Vector2 WindowSize = new(660f, 430f);

    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var hud = HudCanvas.For(build);
        build.Share(CreateStageCompletedWindow(hud));
        build.Share(CreateHouseCompletedWindow(hud));
        build.Share(TutorialWindowBuilder.Create<HouseConstructionOpenTutorialWindow>(hud, HouseConstructionOpenTutorialWindow.MessageKey));
        build.Share(TutorialWindowBuilder.Create<HouseConstructionBuildActionsTutorialWindow>(hud, HouseConstructionBuildActionsTutorialWindow.MessageKey));
        build.Share(CreateFlow(build.Find<HouseConstructionService>(), build.Find<HouseConstructionBuffApplier>()));
    }

    /// <summary>The flow on its own object, enabled.</summary>
    public static HouseConstructionStageCompletionFlowController CreateFlow(HouseConstructionService? service, HouseConstructionBuffApplier? buffApplier)
    {
        var go = new GameObject("House stage completion flow");
        go.SetActive(false);
        var flow = go.AddComponent<HouseConstructionStageCompletionFlowController>();
        flow.Service = service;
        flow.BuffApplier = buffApplier;
        go.SetActive(true);
        return flow;
    }

    /// <summary>The stage-completed window: title, reward name and amount, buff line, claim button and the doubled-reward offer.</summary>
    public static HouseConstructionStageCompletedWindow CreateStageCompletedWindow(HudCanvas hud)
    {
        var (root, group, panel) = Frame(hud, nameof(HouseConstructionStageCompletedWindow));
        var title = ShellWidgets.Label(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(600f, 64f), 32, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var rewardName = ShellWidgets.Label(panel, "RewardName", new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(560f, 36f), 24, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var amount = ShellWidgets.Label(panel, "RewardAmount", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(560f, 56f), 44, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var buff = ShellWidgets.Label(panel, "BuffDescription", new Vector2(0.5f, 1f), new Vector2(0f, -238f), new Vector2(580f, 56f), 24, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var (claim, claimText) = ShellWidgets.Button(panel, "ClaimButton", new Vector2(0.5f, 0f), new Vector2(-160f, 62f), new Vector2(280f, 64f), ShellWidgets.ButtonColor);
        var rewarded = RewardedButtonPanelBuilder.Create(panel.transform, HouseConstructionStageCompletedWindow.DoubleRewardPlacement,
            new Vector2(160f, -WindowSize.Y * 0.5f + 62f));
        var window = root.gameObject.AddComponent<HouseConstructionStageCompletedWindow>();
        window.Configure(group, title, amount, buff, claim, claimText);
        window.ConfigureReward(rewardName, rewarded);
        root.gameObject.SetActive(true);
        return window;
    }

    /// <summary>The house-completed window: title, the bare reward amount, buff line and the claim button.</summary>
    public static HouseConstructionCompletedWindow CreateHouseCompletedWindow(HudCanvas hud)
    {
        var (root, group, panel) = Frame(hud, nameof(HouseConstructionCompletedWindow));
        var title = ShellWidgets.Label(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 72f), 36, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var amount = ShellWidgets.Label(panel, "RewardAmount", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(560f, 64f), 48, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var buff = ShellWidgets.Label(panel, "BuffDescription", new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(580f, 56f), 24, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var (claim, claimText) = ShellWidgets.Button(panel, "ClaimButton", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(340f, 64f), ShellWidgets.ButtonColor);
        var window = root.gameObject.AddComponent<HouseConstructionCompletedWindow>();
        window.Configure(group, title, amount, buff, claim, claimText);
        root.gameObject.SetActive(true);
        return window;
    }

    /// <summary>A full-screen, invisible root that blocks the game while shown, and the centred panel on it.</summary>
    private static (RectTransform Root, CanvasGroup Group, RectTransform Panel) Frame(HudCanvas hud, string name)
    {
        var root = AnchoredRect.Fill(hud, name);
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.45f);
        var panel = AnchoredRect.At(root, "Panel", AnchoredRect.Centre, Vector2.Zero, WindowSize);
        var opaque = ShellWidgets.PanelColor;
        opaque.a = 1f;
        ShellWidgets.Panel(panel, opaque);
        return (root, group, panel);
    }
}
