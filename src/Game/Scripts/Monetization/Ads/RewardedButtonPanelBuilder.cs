using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Monetization;

/// <summary>Builds a watch-an-advertisement button for windows and panels made in code.</summary>
public static class RewardedButtonPanelBuilder
{
    /// <summary>The button's size, canvas units.</summary>
    public static readonly Vector2 ButtonSize = new(300f, 64f);

    /// <summary>
    /// A panel for <paramref name="placement"/> under <paramref name="parent"/>, centred at
    /// <paramref name="position"/> from the parent's centre: a green button with the shine, the advertisement icon
    /// and the label. The button stays hidden until the owner activates the panel.
    /// </summary>
    public static RewardedButtonPanel Create(Transform parent, RewardedPlacementTypes placement, Vector2 position)
    {
        var root = AnchoredRect.At(parent, "RewardedButtonPanel", AnchoredRect.Centre, position, ButtonSize);
        root.gameObject.SetActive(false);
        var buttonRect = AnchoredRect.Fill(root, "RewardedButton");
        var image = buttonRect.gameObject.AddComponent<Image>();
        image.color = new Color(0.24f, 0.6f, 0.3f);
        image.material = new Material(UiShaders.Shine) { name = "RewardedShine" };
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var iconRect = AnchoredRect.At(buttonRect, "AdIcon", new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(40f, 40f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var labelRect = AnchoredRect.Between(buttonRect, "Label", Vector2.Zero, Vector2.One, new Vector2(26f, 0f), new Vector2(-72f, -8f));
        var label = labelRect.gameObject.AddComponent<Text>();
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(1f, 1f, 1f);
        label.raycastTarget = false;

        var panel = root.gameObject.AddComponent<RewardedButtonPanel>();
        panel.Configure(placement, button, image, label, icon, AdIconsConfig.Default);
        root.gameObject.SetActive(true);
        return panel;
    }
}
