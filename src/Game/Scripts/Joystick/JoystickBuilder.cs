using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Joystick;

/// <summary>
/// Builds the on-screen sticks in code: a touch area (the stick's own rectangle, a clear image that catches
/// pointers), a round background and a round handle, optionally a ring that follows the touch, and a canvas
/// group for fading.
/// </summary>
public static class JoystickBuilder
{
    private static Sprite? _disc;

    static JoystickBuilder() => EngineReset.Register(static () => _disc = null);

    /// <summary>A soft-edged white disc, shared by every stick.</summary>
    public static Sprite DiscSprite => _disc ??= MakeDisc(64);

    /// <summary>
    /// A variable stick in a touch area anchored into its parent between <paramref name="anchorMin"/> and
    /// <paramref name="anchorMax"/>; the background (of <paramref name="backgroundSize"/> canvas units) sits at
    /// the area's centre.
    /// </summary>
    public static VariableJoystick Create(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        float backgroundSize, JoystickType mode, Color tint, bool withRing = true)
    {
        var area = AnchoredRect.Between(parent, name, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var areaGo = area.gameObject;
        areaGo.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var group = areaGo.AddComponent<CanvasGroup>();

        var background = MakeDiscRect(area.transform, "Background", backgroundSize, new Color(tint.r, tint.g, tint.b, 0.35f));
        var handle = MakeDiscRect(background.transform, "Handle", backgroundSize * 0.45f, new Color(tint.r, tint.g, tint.b, 0.8f));
        RectTransform? ring = null;
        if (withRing)
        {
            ring = MakeDiscRect(area.transform, "Ring", backgroundSize * 1.15f, new Color(tint.r, tint.g, tint.b, 0.12f));
            ring.transform.SetAsFirstSibling();
            ring.GetComponent<Image>()!.raycastTarget = false;
        }

        var stick = areaGo.AddComponent<VariableJoystick>();
        stick.Background = background;
        stick.Handle = handle;
        stick.FollowTransform = ring;
        stick.CanvasGroup = group;
        stick.UseCanvasAlpha = true;
        stick.SetModeBeforeStart(mode);
        return stick;
    }

    private static RectTransform MakeDiscRect(Transform parent, string name, float size, Color color)
    {
        var rt = AnchoredRect.At(parent, name, AnchoredRect.Centre, Vector2.Zero, new Vector2(size, size));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = DiscSprite;
        image.color = color;
        return rt;
    }

    private static Sprite MakeDisc(int size)
    {
        var texture = new Texture2D(size, size) { name = "JoystickDisc" };
        var pixels = new Color32[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var a = Math.Clamp(r - d, 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
