using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>The shell's plain widgets: panels, texts, captioned buttons and the rounded sprites they are drawn with.</summary>
public static class ShellWidgets
{
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.1f, 0.92f);
    public static readonly Color TextColor = new(0.97f, 0.95f, 0.88f);
    public static readonly Color AccentColor = new(1f, 0.86f, 0.45f);
    public static readonly Color ButtonColor = new(0.24f, 0.34f, 0.27f);
    public static readonly Color OnColor = new(0.36f, 0.72f, 0.38f);
    public static readonly Color OffColor = new(0.38f, 0.38f, 0.38f);

    private static Sprite? _rounded;
    private static Sprite? _pillOn;
    private static Sprite? _pillOff;
    private static Sprite? _knob;

    static ShellWidgets() => EngineReset.Register(static () => _rounded = _pillOn = _pillOff = _knob = null);

    /// <summary>A white rounded rectangle, drawn sliced.</summary>
    public static Sprite RoundedSprite => _rounded ??= MakeRounded(48, 12f, Color.white, "ShellRounded");

    /// <summary>The switch's background when on.</summary>
    public static Sprite PillOnSprite => _pillOn ??= MakeRounded(64, 31f, OnColor, "SwitchOn");

    /// <summary>The switch's background when off.</summary>
    public static Sprite PillOffSprite => _pillOff ??= MakeRounded(64, 31f, OffColor, "SwitchOff");

    /// <summary>The switch's handle.</summary>
    public static Sprite KnobSprite => _knob ??= MakeRounded(64, 31f, Color.white, "SwitchKnob");

    /// <summary>A rounded panel image.</summary>
    public static Image Panel(RectTransform rect, Color color, bool raycast = true)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = RoundedSprite;
        image.type = ImageType.Sliced;
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A text filling <paramref name="rect"/>.</summary>
    public static Text Label(RectTransform rect, int fontSize, TextAnchor alignment, Color color)
    {
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = color;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A text on its own rectangle.</summary>
    public static Text Label(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment, Color color) =>
        Label(AnchoredRect.At(parent, name, anchor, position, size), fontSize, alignment, color);

    /// <summary>A rounded button with a caption.</summary>
    public static (Button Button, Text Caption) Button(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, int fontSize = 26)
    {
        var rect = AnchoredRect.At(parent, name, anchor, position, size);
        var image = Panel(rect, color);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var caption = Label(AnchoredRect.Between(rect, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, -4f)),
            fontSize, TextAnchor.MiddleCenter, TextColor);
        return (button, caption);
    }

    /// <summary>
    /// The inactive root of a screen-space window under <paramref name="parent"/>: its canvas at
    /// <paramref name="sortingOrder"/>, scaled from 1280x720 with <paramref name="matchWidthOrHeight"/>, and the
    /// raycaster that lets its buttons take the pointer.
    /// </summary>
    public static (GameObject Root, Canvas Canvas) OverlayRoot(string name, Transform? parent, int sortingOrder, float matchWidthOrHeight = 0.5f)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        root.AddComponent<GraphicRaycaster>();
        return (root, canvas);
    }

    /// <summary>A horizontal progress bar ("Progress") anchored at the top centre of <paramref name="panel"/>; returns its fill image.</summary>
    public static Image ProgressBar(RectTransform panel, Vector2 position, Vector2 size, Color back, Color fillColor)
    {
        var bar = AnchoredRect.At(panel, "Progress", new Vector2(0.5f, 1f), position, size);
        Panel(bar, back, raycast: false);
        var fill = AnchoredRect.Between(bar, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f)).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.color = fillColor;
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>
    /// A buy button anchored at the bottom centre of <paramref name="panel"/>: the price with the currency sign above
    /// the caption, and the blocker that greys it while locked.
    /// </summary>
    public static (BuyButton Button, Text Caption) PriceButton(RectTransform panel, Vector2 position, Color color)
    {
        var rect = AnchoredRect.At(panel, "BuyButton", new Vector2(0.5f, 0f), position, new Vector2(300f, 96f));
        var background = Panel(rect, color);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var price = Label(rect, "Price", new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(280f, 40f), 32,
            TextAnchor.MiddleCenter, TextColor);
        var caption = Label(rect, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(280f, 32f), 24,
            TextAnchor.MiddleCenter, TextColor);
        var blocker = Panel(AnchoredRect.Fill(rect, "Blocker"), new Color(0.1f, 0.1f, 0.1f, 0.55f), raycast: false);
        blocker.gameObject.SetActive(false);
        var buy = rect.gameObject.AddComponent<BuyButton>();
        buy.Configure(button, background, blocker, price, caption, null, null, null, null, null);
        return (buy, caption);
    }

    /// <summary>The "X" button at the upper right corner of <paramref name="panel"/>.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var (exit, caption) = Button(panel, "ExitButton", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f), ButtonColor, 30);
        caption.text = "X";
        return exit;
    }

    /// <summary>A rounded rectangle sprite of one colour, drawn sliced.</summary>
    public static Sprite MakeRounded(int size, float radius, Color color, string name)
    {
        var texture = new Texture2D(size, size) { name = name };
        var pixels = new Color32[size * size];
        var c = (Color32)color;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var dx = MathF.Max(MathF.Max(radius - px, px - (size - radius)), 0f);
                var dy = MathF.Max(MathF.Max(radius - py, py - (size - radius)), 0f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                pixels[y * size + x] = new Color32(c.r, c.g, c.b, (byte)(a * c.a));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        var border = MathF.Min(radius + 1f, size / 2f - 1f);
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));
    }
}
