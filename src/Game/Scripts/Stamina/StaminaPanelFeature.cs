/*
 * Builds the HUD's stamina panel and its two tutorial windows and shares them with the scene.
 * Create lays out the frame, three overlapping bars and the marks of an infinite-stamina spell,
 * then hands them to StaminaPanelUI, which drives them from stamina events. The root stays off
 * until Configure has run, because the panel subscribes to the offer's button as it is enabled.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Stamina;

/// <summary>The stamina panel in the HUD's upper left, under the money, with the offer of the HUD's rewarded group and the two stamina windows.</summary>
public sealed class StaminaPanelFeature : IGameFeature
{
    private static readonly Color Back = new(0.09f, 0.11f, 0.1f, 0.85f);

    public void BuildGameScene(SceneBuild build)
    {
        var hud = HudCanvas.For(build);
        // Without a rewarded group the offer is null; the panel then still shows its bars and
        // countdown and skips the offer.
        build.Share(Create(hud, build.Find<RewardedButtonsGroup>()?.InfiniteStamina));
        build.Share(TutorialWindowBuilder.Create<StaminaPanelTutorial>(hud, "StaminaPanelTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<StaminaFatiguePanelTutorial>(hud, "StaminaFatiguePanelTutorial_Text"));
    }

    /// <summary>The panel: a dark frame with the fatigue bar from the right, the lag and the stamina bar from the left, the spell's mark and countdown.</summary>
    public static StaminaPanelUI Create(HudCanvas hud, RewardedButtonPanel? offer)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = AnchoredRect.At(hud, "StaminaPanelUI", new Vector2(0f, 1f), new Vector2(168f, -118f), new Vector2(288f, 30f));
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<Image>().color = Back;
        // Eight units smaller than the frame in each direction, 280 by 22, so the frame's dark
        // colour stays visible around the bars.
        var bars = AnchoredRect.Between(root, "Bars", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f));
        // Later siblings are drawn on top: the main bar covers the lag bar, which shows only where
        // it is longer, and fatigue covers both.
        var lag = Bar(bars, "LagStaminaFill", new Color(0.95f, 0.8f, 0.45f), 0);
        var main = Bar(bars, "MainStaminaFill", new Color(0.42f, 0.8f, 0.36f), 0);
        var fatigue = Bar(bars, "FatigueFill", new Color(0.45f, 0.12f, 0.1f), 1);

        var spell = AnchoredRect.At(root, "InfiniteStaminaVisual", new Vector2(1f, 0.5f), new Vector2(22f, 0f), new Vector2(30f, 30f));
        var infinity = spell.gameObject.AddComponent<Text>();
        infinity.text = "∞";
        infinity.fontSize = 26;
        infinity.alignment = TextAnchor.MiddleCenter;
        infinity.color = new Color(0.55f, 0.85f, 1f);
        infinity.raycastTarget = false;
        spell.gameObject.SetActive(false);
        var timerRect = AnchoredRect.At(root, "InfiniteStaminaTimer", new Vector2(1f, 0.5f), new Vector2(72f, 0f), new Vector2(70f, 30f));
        var timer = timerRect.gameObject.AddComponent<Text>();
        timer.fontSize = 20;
        timer.alignment = TextAnchor.MiddleLeft;
        timer.color = new Color(0.97f, 0.95f, 0.88f);
        timer.raycastTarget = false;
        // Hidden by disabling the text, not the object, because the panel toggles the countdown
        // through enabled.
        timer.enabled = false;

        var panel = root.gameObject.AddComponent<StaminaPanelUI>();
        panel.Configure(StaminaFeature.ConfigFile.Asset, group, main, lag, fatigue, timer, spell.gameObject, offer);
        root.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// An origin of 0 fills from the left and starts full; 1 fills from the right and starts empty.
    /// This is the look of full stamina without fatigue.
    /// </summary>
    private static Image Bar(RectTransform parent, string name, Color color, int origin)
    {
        var rect = AnchoredRect.Fill(parent, name);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.fillOrigin = origin;
        image.fillAmount = origin == 0 ? 1f : 0f;
        image.raycastTarget = false;
        return image;
    }
}
