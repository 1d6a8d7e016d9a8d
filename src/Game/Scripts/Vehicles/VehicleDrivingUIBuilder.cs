using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Builds the driving HUD's template in code: its own canvas above the walking controls and below the HUD canvas
/// (so the pause menu and the popups stay in front), with the orbit area behind everything, the steering stick on
/// the left, the handbrake, brake and throttle on the right, the exit button under the pause and shop buttons, the
/// fuel gauge under the money panel and the rewarded repair button at the top. The template is kept inactive; the
/// driver mode makes the HUD from it on the first entry.
/// </summary>
public static class VehicleDrivingUIBuilder
{
    /// <summary>Draw order of the driving HUD: above the walking controls (10), below the HUD canvas (20).</summary>
    public const int SortingOrder = 15;

    /// <summary>The text key of the exit button's caption.</summary>
    public const string ExitCaptionKey = "Vehicle_Exit";

    /// <summary>Size of the throttle pedal, canvas units.</summary>
    public static readonly Vector2 ThrottleSize = new(130f, 210f);

    /// <summary>The throttle's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 ThrottleFromCorner = new(-110f, 145f);

    /// <summary>Size of the brake pedal, canvas units.</summary>
    public static readonly Vector2 BrakeSize = new(130f, 160f);

    /// <summary>The brake's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 BrakeFromCorner = new(-265f, 120f);

    /// <summary>Size of the handbrake button, canvas units.</summary>
    public static readonly Vector2 HandbrakeSize = new(110f, 110f);

    /// <summary>The handbrake's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 HandbrakeFromCorner = new(-415f, 95f);

    /// <summary>Size of the steering stick's background, canvas units.</summary>
    public const float SteeringStickSize = 210f;

    private static readonly Color PedalColor = new(1f, 1f, 1f, 0.4f);
    private static readonly Color GlyphColor = new(0.1f, 0.12f, 0.1f, 0.9f);
    private static readonly Color GaugeBack = new(0.09f, 0.11f, 0.1f, 0.8f);

    /// <summary>Builds the inactive HUD template under <paramref name="parent"/>.</summary>
    public static VehicleDrivingUI BuildTemplate(Transform? parent)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot("DrivingUITemplate", parent, SortingOrder, matchWidthOrHeight: 1f);
        var hud = root.AddComponent<VehicleDrivingUI>();

        // The free area first, so that every control drawn after it is in front of it for the pointers.
        var orbitRect = AnchoredRect.Fill(canvas, "OrbitInputArea");
        orbitRect.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var orbitArea = orbitRect.gameObject.AddComponent<VehicleOrbitInputArea>();

        var steering = JoystickBuilder.Create(root.transform, "SteeringJoystick", new Vector2(0f, 0f), new Vector2(0.34f, 0.62f),
            SteeringStickSize, JoystickType.Fixed, new Color(1f, 1f, 1f));
        steering.gameObject.AddComponent<VehicleOrbitInputBlocker>();

        Pedal(canvas, hud, "ThrottlePedal", ThrottleFromCorner, ThrottleSize, "\u25B2", VehicleDrivingButtonType.Throttle);
        Pedal(canvas, hud, "BrakePedal", BrakeFromCorner, BrakeSize, "\u25BC", VehicleDrivingButtonType.Brake);
        var handbrakeRect = Control(canvas, "HandbrakeButton", HandbrakeFromCorner, HandbrakeSize, "P", JoystickBuilder.DiscSprite);
        handbrakeRect.gameObject.AddComponent<VehicleDrivingButtonPressFeedback>();
        var handbrake = handbrakeRect.gameObject.AddComponent<VehicleHandbrakeButton>();

        var (exit, exitCaption) = ShellWidgets.Button(canvas, "ExitButton", new Vector2(1f, 1f), new Vector2(-110f, -150f),
            new Vector2(180f, 64f), new Color(0.09f, 0.11f, 0.1f, 0.8f), 24);
        exitCaption.text = Localization.Get(ExitCaptionKey);
        exit.gameObject.AddComponent<VehicleOrbitInputBlocker>();

        var repair = RewardedButtonPanelBuilder.Create(root.transform, RewardedPlacementTypes.VehicleRepair, new Vector2(0f, 250f));
        repair.gameObject.AddComponent<VehicleOrbitInputBlocker>();
        repair.gameObject.SetActive(false);

        SkinGallery(canvas);
        var (group, fill, infinite) = FuelGauge(canvas);
        hud.Configure(canvas, steering, orbitArea, handbrake, exit, repair, group, fill, fill, infinite);
        foreach (var blocker in root.GetComponentsInChildren<VehicleOrbitInputBlocker>(true))
        {
            blocker.Initialize(hud);
        }

        return hud;
    }

    private static void Pedal(Canvas canvas, VehicleDrivingUI hud, string name, Vector2 fromCorner, Vector2 size, string glyph,
        VehicleDrivingButtonType type)
    {
        var rect = Control(canvas, name, fromCorner, size, glyph, ShellWidgets.RoundedSprite);
        rect.gameObject.AddComponent<VehicleDrivingButtonPressFeedback>();
        var pedal = rect.gameObject.AddComponent<VehicleDrivingInputButton>();
        pedal.DrivingUI = hud;
        pedal.ButtonType = type;
    }

    private static RectTransform Control(Canvas canvas, string name, Vector2 fromCorner, Vector2 size, string glyph, Sprite sprite)
    {
        var rect = AnchoredRect.At(canvas, name, new Vector2(1f, 0f), fromCorner, size);
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        image.color = PedalColor;
        var label = ShellWidgets.Label(AnchoredRect.Fill(rect, "Icon"), 44, TextAnchor.MiddleCenter, GlyphColor);
        label.text = glyph;
        return rect;
    }

    /// <summary>Size of a skin card in the gallery, canvas units.</summary>
    public static readonly Vector2 SkinCardSize = new(150f, 112f);

    /// <summary>
    /// The skin gallery: its open button under the fuel gauge, and the panel across the top of the screen with the
    /// cards in a row, the close button and the apply button with the advertisement icon beside it. Every control
    /// blocks the orbit, so a finger on the gallery never turns the camera.
    /// </summary>
    private static VehicleSkinSelectionPanel SkinGallery(Canvas canvas)
    {
        var galleryRect = AnchoredRect.Fill(canvas, "SkinGallery");
        var gallery = galleryRect.gameObject.AddComponent<VehicleSkinSelectionPanel>();
        var (open, openCaption) = ShellWidgets.Button(galleryRect, "SkinsButton", new Vector2(0f, 1f), new Vector2(124f, -172f),
            new Vector2(200f, 56f), new Color(0.09f, 0.11f, 0.1f, 0.8f), 24);
        openCaption.text = Localization.Get(VehicleSkinSelectionPanel.SkinsKey);
        open.gameObject.AddComponent<VehicleOrbitInputBlocker>();

        var panelRect = AnchoredRect.At(galleryRect, "SkinPanel", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(860f, 270f));
        ShellWidgets.Panel(panelRect, ShellWidgets.PanelColor);
        panelRect.gameObject.AddComponent<VehicleOrbitInputBlocker>();
        var title = ShellWidgets.Label(panelRect, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(500f, 40f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        title.text = Localization.Get(VehicleSkinSelectionPanel.SkinsKey);
        var (close, closeCaption) = ShellWidgets.Button(panelRect, "CloseButton", new Vector2(1f, 1f), new Vector2(-36f, -30f),
            new Vector2(52f, 44f), ShellWidgets.ButtonColor, 26);
        closeCaption.text = "\u2715";
        close.gameObject.AddComponent<VehicleOrbitInputBlocker>();

        var cardsRect = AnchoredRect.At(panelRect, "Cards", new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(820f, SkinCardSize.Y));
        var row = cardsRect.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14f;
        row.childAlignment = TextAnchor.MiddleCenter;
        var template = SkinCardTemplate(panelRect);

        var (apply, applyCaption) = ShellWidgets.Button(panelRect, "ApplyButton", new Vector2(0.5f, 0f), new Vector2(0f, 40f),
            new Vector2(220f, 54f), ShellWidgets.ButtonColor, 24);
        applyCaption.text = Localization.Get(VehicleSkinSelectionPanel.ApplyKey);
        apply.gameObject.AddComponent<VehicleOrbitInputBlocker>();
        var iconRect = AnchoredRect.At(panelRect, "AdIcon", new Vector2(0.5f, 0f), new Vector2(140f, 40f), new Vector2(44f, 44f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var icons = RewardedAdIcons.Default;
        icon.sprite = icons.AdIcon;
        gallery.Configure(panelRect.gameObject, open, openCaption, close, cardsRect.transform, template, apply, applyCaption, icon, icons);
        return gallery;
    }

    /// <summary>The inactive card the gallery copies for each skin: the skin's picture and its three markers.</summary>
    private static VehicleSkinCardView SkinCardTemplate(RectTransform panel)
    {
        var rect = AnchoredRect.At(panel, "SkinCardTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero, SkinCardSize);
        var background = ShellWidgets.Panel(rect, new Color(0.2f, 0.23f, 0.21f, 1f));
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        rect.gameObject.AddComponent<VehicleOrbitInputBlocker>();
        var pictureRect = AnchoredRect.Between(rect, "Preview", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        var picture = pictureRect.gameObject.AddComponent<Image>();
        picture.raycastTarget = false;
        picture.preserveAspect = true;

        var locked = AnchoredRect.Between(rect, "Locked", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ShellWidgets.Panel(locked, new Color(0f, 0f, 0f, 0.45f), raycast: false);
        var lockIcon = AnchoredRect.At(locked, "Icon", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(36f, 36f)).gameObject.AddComponent<Image>();
        lockIcon.sprite = AdIconsConfig.Default.AdIcon;
        lockIcon.raycastTarget = false;

        var selected = Marker(rect, "Selected", ShellWidgets.OnColor, "\u2714");
        var previewed = Marker(rect, "Previewed", ShellWidgets.AccentColor, "\u25CF");
        var card = rect.gameObject.AddComponent<VehicleSkinCardView>();
        card.ConfigureRuntimeView(button, picture, locked.gameObject, selected, previewed);
        rect.gameObject.SetActive(false);
        return card;
    }

    /// <summary>A coloured strip along a card's foot with a sign on it.</summary>
    private static GameObject Marker(RectTransform card, string name, Color color, string sign)
    {
        var strip = AnchoredRect.Between(card, name, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 12f), new Vector2(0f, 24f));
        ShellWidgets.Panel(strip, color, raycast: false);
        var label = ShellWidgets.Label(AnchoredRect.Fill(strip, "Sign"), 18, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f, 1f));
        label.text = sign;
        label.raycastTarget = false;
        return strip.gameObject;
    }

    /// <summary>The fuel gauge under the money panel: a dark bar with the coloured level and the unlimited sign.</summary>
    private static (CanvasGroup Group, Image Fill, Text Infinite) FuelGauge(Canvas canvas)
    {
        var rect = AnchoredRect.At(canvas, "FuelPanel", new Vector2(0f, 1f), new Vector2(144f, -118f), new Vector2(240f, 30f));
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        ShellWidgets.Panel(rect, GaugeBack, raycast: false);
        var fillRect = AnchoredRect.Between(rect, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10f, -10f));
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.raycastTarget = false;

        // The unlimited sign stands where the gauge begins, outside its group, so it shows while the gauge is hidden.
        var infinite = ShellWidgets.Label(canvas, "FuelInfiniteIcon", new Vector2(0f, 1f), new Vector2(60f, -118f), new Vector2(80f, 44f),
            40, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        infinite.text = "\u221E";
        infinite.enabled = false;
        return (group, fill, infinite);
    }
}
