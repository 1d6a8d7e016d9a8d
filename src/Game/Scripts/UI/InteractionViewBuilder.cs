using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// Builds the action button on the controls canvas, in the lower right over the look field: a round button with its
/// caption and price line, the advertisement mark, the perfect-hit glow, the tutorial finger and the chainsaw
/// rental button above it. On a desktop the action key (E) presses it through the desktop pointer adapter.
/// </summary>
public static class InteractionViewBuilder
{
    /// <summary>The button's area (a square around the round button), canvas units.</summary>
    public const float AreaSize = 250f;

    /// <summary>The round button's diameter, canvas units.</summary>
    public const float ButtonSize = 200f;

    /// <summary>The button's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 FromCorner = new(-210f, 210f);

    /// <summary>Builds the button on <paramref name="controls"/> with <paramref name="lookField"/> as its touch field.</summary>
    public static InteractionView Create(Transform controls, VariableJoystick? lookField)
    {
        var root = AnchoredRect.At(controls, "InteractionButton", new Vector2(1f, 0f), FromCorner, new Vector2(AreaSize, AreaSize));
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var area = root.gameObject.AddComponent<Image>();
        area.color = new Color(1f, 1f, 1f, 0f); // catches touches on the whole area; only the disc is drawn

        var glow = Disc(root, "PerfectGlow", ButtonSize * 1.25f, new Color(1f, 0.85f, 0.3f, 0f));
        var pop = AnchoredRect.At(root, "Pop", AnchoredRect.Centre, Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        var background = pop.gameObject.AddComponent<Image>();
        background.sprite = JoystickBuilder.DiscSprite;
        background.color = new Color(0.1f, 0.13f, 0.1f, 0.72f);
        background.raycastTarget = false;
        var icon = Disc(pop, "Icon", ButtonSize * 0.86f, new Color(0.95f, 0.9f, 0.75f, 0.18f));

        var caption = Label(pop, "Caption", new Vector2(0f, 12f), new Vector2(ButtonSize - 24f, 90f), 26, new Color(1f, 0.98f, 0.92f));
        var price = Label(pop, "Price", new Vector2(0f, -44f), new Vector2(ButtonSize - 40f, 36f), 26, new Color(1f, 0.84f, 0.3f));
        var adRect = AnchoredRect.At(pop, "AdIcon", AnchoredRect.Centre, new Vector2(62f, 62f), new Vector2(40f, 40f));
        var adIcon = adRect.gameObject.AddComponent<Image>();
        adIcon.raycastTarget = false;
        adIcon.enabled = false;

        var finger = Disc(root, "TutorialFinger", 56f, new Color(1f, 0.93f, 0.4f, 0.95f));
        finger.rectTransform.anchoredPosition = new Vector2(-96f, -96f);
        finger.gameObject.SetActive(false);

        var rentalRoot = AnchoredRect.At(root, "ChainsawRental", new Vector2(0.5f, 1f), new Vector2(0f, 48f), new Vector2(250f, 60f));
        var rentalImage = rentalRoot.gameObject.AddComponent<Image>();
        rentalImage.color = new Color(0.2f, 0.45f, 0.6f, 0.95f);
        var rentalButton = rentalRoot.gameObject.AddComponent<Button>();
        rentalButton.targetGraphic = rentalImage;
        var rentalAd = AnchoredRect.At(rentalRoot, "AdIcon", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(36f, 36f));
        var rentalAdIcon = rentalAd.gameObject.AddComponent<Image>();
        rentalAdIcon.raycastTarget = false;
        var rentalText = Label(rentalRoot, "Text", new Vector2(22f, 0f), new Vector2(190f, 52f), 22, new Color(1f, 1f, 1f));
        rentalRoot.gameObject.SetActive(false);

        var icons = AdIconsConfig.Default;
        rentalAdIcon.sprite = icons.AdIcon;
        var view = root.gameObject.AddComponent<InteractionView>();
        view.Configure(group, background, pop, icon, caption, price, adIcon, icons, glow, finger.gameObject,
            rentalRoot.gameObject, rentalButton, rentalAdIcon, rentalText);
        view.TouchField = lookField;
        root.transform.SetAsLastSibling();
        root.gameObject.SetActive(true);
        return view;
    }

    /// <summary>The action key of the scene's desktop pointer adapters presses <paramref name="view"/>.</summary>
    public static void BindActionKey(Scene scene, InteractionView view)
    {
        foreach (var adapter in scene.FindObjectsOfType<DesktopPointerAdapter>(true))
        {
            adapter.actionButton = view.GetComponent<RectTransform>();
        }

        // On the disc's rim, upper left, clear of the caption.
        view.KeyHint = KeyHint.Add(view.GetComponent<RectTransform>()!, "E", ActionKeyHintAt).transform.parent?.gameObject;
    }

    /// <summary>Where the action key's plate sits on the button's area (0..1 across and up).</summary>
    public static readonly Vector2 ActionKeyHintAt = new(0.22f, 0.8f);

    private static Image Disc(RectTransform parent, string name, float size, Color color)
    {
        var rect = AnchoredRect.At(parent, name, AnchoredRect.Centre, Vector2.Zero, new Vector2(size, size));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = JoystickBuilder.DiscSprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rect = AnchoredRect.At(parent, name, AnchoredRect.Centre, position, size);
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
        text.raycastTarget = false;
        return text;
    }
}

/// <summary>The action button on the player's controls canvas (shared as its <see cref="InteractionView"/>).</summary>
public sealed class InteractionViewFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var player = build.Require<PlayerManager>(this);
        var lookField = player.Controller?.RotateJoystick;
        var controls = lookField?.GetComponentInParent<Canvas>();
        if (controls is null)
        {
            throw new InvalidOperationException("InteractionViewFeature needs the player's controls canvas.");
        }

        var view = build.Share(InteractionViewBuilder.Create(controls.transform, lookField));
        InteractionViewBuilder.BindActionKey(build.Scene, view);
    }
}
