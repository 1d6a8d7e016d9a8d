/*
 * Builds the axe condition bar in code when the game scene is built and shares the finished
 * component with the rest of the scene. BuildGameScene finds the HUD canvas and the tools
 * controller and hands them to Create, which assembles the images, the canvas group and the repair
 * button under one root. The root stays inactive until Configure has run, because the panel
 * subscribes to its button in OnEnable. The config file declared here is also read by the panel's
 * own field initialisers.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>The bar of the axe in hand on the HUD, under the stamina panel, with its repair-all offer (shared as its <see cref="AxeConditionPanelUI"/>).</summary>
public sealed class AxeConditionPanelFeature : IGameFeature
{
    /// <summary>The panel's size, canvas units.</summary>
    public static readonly Vector2 PanelSize = new(288f, 22f);

    private static readonly Color Back = new(0.09f, 0.11f, 0.1f, 0.85f);
    private static readonly Color Handle = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Head = new(0.75f, 0.77f, 0.8f);

    /// <summary>The repair offer's condition threshold and play-time gate.</summary>
    public static readonly ConfigFile<AxeConditionPanelConfig> ConfigFile = Managers.ConfigFile.Of<AxeConditionPanelConfig>("Tools/AxeConditionPanel");

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build) =>
        build.Share(Create(HudCanvas.For(build), build.Find<ToolsController>()));

    /// <summary>The panel: a small axe mark, a dark frame and the coloured fill; the repair button below it.</summary>
    public static AxeConditionPanelUI Create(HudCanvas hud, ToolsController? tools)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = AnchoredRect.At(hud, "AxeConditionPanelUI", new Vector2(0f, 1f), new Vector2(168f, -152f), PanelSize);
        // Switched off before the components are added, so the panel cannot be enabled while its
        // references are still unset.
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var frame = root.gameObject.AddComponent<Image>();
        frame.color = Back;
        frame.raycastTarget = false;

        var icon = AnchoredRect.At(root, "AxeIcon", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(22f, 22f));
        Part(icon, "Handle", new Vector2(0.5f, 0.5f), new Vector2(2f, -1f), new Vector2(4f, 20f), Handle);
        Part(icon, "Head", new Vector2(0.5f, 0.5f), new Vector2(-3f, 6f), new Vector2(12f, 8f), Head);

        // The fill is 32 units narrower than the frame and shifted 13 to the right, which leaves
        // 29 on the left for the icon and 3 on the right.
        var fillRect = AnchoredRect.Between(root, "Fill", Vector2.Zero, Vector2.One, new Vector2(13f, 0f), new Vector2(-32f, -6f));
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 1f;
        fill.color = new Color(0f, 1f, 0f, 1f);
        fill.raycastTarget = false;

        // Half of both heights plus a gap of 8 puts the button just below the frame: a button 40
        // high would sit at −(22 + 40) / 2 − 8 = −39.
        var repair = RewardedButtonPanelBuilder.Create(root.transform, RewardedPlacementTypes.AxeRepairAll,
            new Vector2(0f, -(PanelSize.Y + RewardedButtonPanelBuilder.ButtonSize.Y) * 0.5f - 8f));
        var panel = root.gameObject.AddComponent<AxeConditionPanelUI>();
        // One image serves as both the amount and the colour part, so it is passed twice.
        panel.Configure(tools, group, fill, fill, repair);
        root.gameObject.SetActive(true);
        return panel;
    }

    private static void Part(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = AnchoredRect.At(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }
}
