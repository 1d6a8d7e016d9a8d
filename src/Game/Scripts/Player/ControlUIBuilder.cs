using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Joystick;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

/// <summary>
/// Makes the controls canvas a <see cref="ControlUI"/>: the jump button in the lower right (left of the action
/// button; Space presses it on a desktop) and the look cursor in the middle of the screen with its text below it.
/// </summary>
public static class ControlUIBuilder
{
    /// <summary>Size of the jump button, canvas units.</summary>
    public const float JumpButtonSize = 120f;

    /// <summary>The jump button's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 JumpFromCorner = new(-430f, 110f);

    /// <summary>Size of the run and crouch buttons, canvas units.</summary>
    public const float SmallButtonSize = 96f;

    /// <summary>The run button's centre from the lower right corner, canvas units (Shift presses it on a desktop).</summary>
    public static readonly Vector2 RunFromCorner = new(-560f, 90f);

    /// <summary>The crouch button's centre from the lower right corner, canvas units (C presses it on a desktop).</summary>
    public static readonly Vector2 CrawlFromCorner = new(-430f, 240f);

    /// <summary>The tool switch's centre from the lower right corner, canvas units.</summary>
    public static readonly Vector2 ToolSwitchFromCorner = new(-560f, 220f);

    /// <summary>The furniture rotate button's centre from the lower right corner, canvas units (R holds it on a desktop).</summary>
    public static readonly Vector2 RotateFromCorner = new(-690f, 90f);

    private static Sprite? _ring;

    static ControlUIBuilder() => EngineReset.Register(static () => _ring = null);

    /// <summary>A thin white ring, the sprite of the active cursor.</summary>
    public static Sprite RingSprite => _ring ??= MakeRing(64, 5f);

    /// <summary>Adds the jump button, the cursor and the <see cref="ControlUI"/> to the controls canvas.</summary>
    public static ControlUI Build(Canvas canvas, GameObject? moveJoystick)
    {
        var root = canvas.gameObject;
        var jumpRect = AnchoredRect.At(canvas, "JumpButton", new Vector2(1f, 0f), JumpFromCorner, new Vector2(JumpButtonSize, JumpButtonSize));
        var jumpImage = jumpRect.gameObject.AddComponent<Image>();
        jumpImage.sprite = JoystickBuilder.DiscSprite;
        jumpImage.color = new Color(1f, 1f, 1f, 0.35f);
        var jump = jumpRect.gameObject.AddComponent<Button>();
        jump.targetGraphic = jumpImage;
        var arrow = AnchoredRect.Fill(jumpRect, "Icon");
        var arrowText = arrow.gameObject.AddComponent<Text>();
        arrowText.text = "^";
        arrowText.fontSize = 64;
        arrowText.alignment = TextAnchor.MiddleCenter;
        arrowText.color = new Color(0.1f, 0.12f, 0.1f, 0.9f);
        arrowText.raycastTarget = false;

        var cursorRect = AnchoredRect.At(canvas, "Cursor", AnchoredRect.Centre, Vector2.Zero, new Vector2(10f, 10f));
        var cursorImage = cursorRect.gameObject.AddComponent<Image>();
        cursorImage.raycastTarget = false;
        var settings = CreateCursorSettings();
        cursorImage.sprite = settings.GetIcon(CursorIconTypes.Empty);
        cursorRect.sizeDelta = settings.GetSize(CursorIconTypes.Empty);
        cursorImage.color = new Color(1f, 1f, 1f, settings.GetAlpha(CursorIconTypes.Empty));
        var textRect = AnchoredRect.At(canvas, "CursorText", AnchoredRect.Centre, new Vector2(0f, -48f), new Vector2(600f, 40f));
        var cursorText = textRect.gameObject.AddComponent<Text>();
        cursorText.fontSize = 24;
        cursorText.alignment = TextAnchor.MiddleCenter;
        cursorText.color = new Color(1f, 1f, 1f, 0.95f);
        cursorText.raycastTarget = false;

        var ui = root.AddComponent<ControlUI>();
        ui.Configure(canvas, jump, cursorRect, cursorImage, settings, cursorText, moveJoystick);
        ui.RunButton = BuildRunButton(canvas);
        ui.CrawlButton = BuildCrawlButton(canvas).gameObject;
        ui.ToolSwitchButton = BuildToolSwitch(canvas);
        ui.FurniturePlacementRotateButton = BuildRotateButton(canvas);
        return ui;
    }

    private static (GameObject go, CanvasGroup group, Button button, Image image, Text label) SmallButton(Canvas canvas, string name,
        Vector2 fromCorner, string caption)
    {
        var rect = AnchoredRect.At(canvas, name, new Vector2(1f, 0f), fromCorner, new Vector2(SmallButtonSize, SmallButtonSize));
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = JoystickBuilder.DiscSprite;
        image.color = new Color(1f, 1f, 1f, 0.35f);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var labelRect = AnchoredRect.Fill(rect, "Icon");
        var label = labelRect.gameObject.AddComponent<Text>();
        label.text = caption;
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(0.1f, 0.12f, 0.1f, 0.9f);
        label.raycastTarget = false;
        return (rect.gameObject, group, button, image, label);
    }

    /// <summary>The run toggle: hidden until the player's run controller reports running available.</summary>
    private static RunButtonUI BuildRunButton(Canvas canvas)
    {
        var (go, group, button, image, _) = SmallButton(canvas, "RunButton", RunFromCorner, ">>");
        var run = go.AddComponent<RunButtonUI>();
        run.Configure(group, button, image);
        return run;
    }

    /// <summary>The axe/chainsaw switch (bound to the player's tools once they exist).</summary>
    private static ToolCategorySwitchButtonUI BuildToolSwitch(Canvas canvas)
    {
        var (go, group, button, image, _) = SmallButton(canvas, "ToolCategorySwitchButton", ToolSwitchFromCorner, "<>");
        var toolSwitch = go.AddComponent<ToolCategorySwitchButtonUI>();
        toolSwitch.Configure(null, null, button, image, group, null, null);
        return toolSwitch;
    }

    /// <summary>The furniture rotate button: hidden until a ghost stands on a floor; held, it turns the ghost.</summary>
    private static GameObject BuildRotateButton(Canvas canvas)
    {
        var (go, _, _, _, _) = SmallButton(canvas, "FurnitureRotateButton", RotateFromCorner, "(~)");
        go.AddComponent<FurniturePlacementRotateButton>();
        go.SetActive(false);
        return go;
    }

    /// <summary>The crouch toggle: its caption shows what a press does (crouch, or stand up again).</summary>
    private static CrawlButton BuildCrawlButton(Canvas canvas)
    {
        var (go, group, button, image, _) = SmallButton(canvas, "CrawlButton", CrawlFromCorner, "v");
        var crawl = go.AddComponent<CrawlButton>();
        crawl.Configure(group, button, image, null, null);
        return crawl;
    }

    /// <summary>The cursor's looks per icon type, in value order (values 3 and 6 are reserved and draw nothing).</summary>
    public static CursorSettingsSO CreateCursorSettings()
    {
        var settings = new CursorSettingsSO { Id = "CursorSettings" };
        var disc = JoystickBuilder.DiscSprite;
        settings.Data =
        [
            Entry(CursorIconTypes.Empty, disc, 8f, 0.6f),
            Entry(CursorIconTypes.Active, RingSprite, 34f, 1f),
            Entry(CursorIconTypes.Ad, RingSprite, 40f, 1f),
            Entry((CursorIconTypes)3, null, 0f, 0f),
            Entry(CursorIconTypes.Inspect, RingSprite, 26f, 0.85f),
            Entry(CursorIconTypes.Aim, disc, 5f, 1f),
            Entry((CursorIconTypes)6, null, 0f, 0f),
            Entry(CursorIconTypes.None, null, 0f, 0f),
        ];
        return settings;
    }

    private static CursorImageData Entry(CursorIconTypes type, Sprite? icon, float size, float alpha) =>
        new() { Type = type, Icon = icon, Size = new Vector2(size, size), Alpha = alpha };

    private static Sprite MakeRing(int size, float width)
    {
        var texture = new Texture2D(size, size) { name = "CursorRing" };
        var pixels = new Color32[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var a = Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - (r - width), 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
