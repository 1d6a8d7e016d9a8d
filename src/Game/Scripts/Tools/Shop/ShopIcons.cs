/*
 * Draws the shop's pictures pixel by pixel from shape tests on coordinates between 0 and 1. Each
 * picture property calls Draw on its first read and keeps the sprite in a static field for later
 * reads. For chooses between the two tool pictures, with the axe standing for every category but
 * the chainsaw.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The shop's pictures, drawn in code: an axe, a chainsaw and the upgrade arrow.</summary>
public static class ShopIcons
{
    private static Sprite? _axe;
    private static Sprite? _chainsaw;
    private static Sprite? _arrow;

    /// <summary>
    /// Runs before any sprite can be cached; the registered callback empties all three fields, so
    /// the next read draws anew.
    /// </summary>
    static ShopIcons() => EngineReset.Register(static () => _axe = _chainsaw = _arrow = null);

    public static Sprite Axe => _axe ??= Draw("ShopAxe", 64, static (x, y) =>
    {
        var handle = MathF.Abs(x - 0.55f + ((y - 0.5f) * 0.25f)) < 0.05f && y > 0.05f && y < 0.92f;
        // The blade tapers: at x = 0.2 only y within about 0.056 of 0.77 is filled, and from about
        // x = 0.285 its full height is.
        var blade = y > 0.62f && y < 0.92f && x > 0.2f && x < 0.55f && (x - 0.2f) > (MathF.Abs(y - 0.77f) * 0.9f) - 0.05f;
        return blade ? new Color(0.82f, 0.85f, 0.88f) : handle ? new Color(0.62f, 0.42f, 0.24f) : Color.clear;
    });

    public static Sprite Chainsaw => _chainsaw ??= Draw("ShopChainsaw", 64, static (x, y) =>
    {
        var body = x > 0.1f && x < 0.45f && y > 0.3f && y < 0.65f;
        // The negated test cuts a hole in the grip, leaving a loop.
        var handle = x > 0.18f && x < 0.38f && y > 0.65f && y < 0.8f && !(x > 0.23f && x < 0.33f && y > 0.68f && y < 0.76f);
        var bar = x >= 0.45f && x < 0.93f && y > 0.4f && y < 0.55f;
        return body || handle ? new Color(0.95f, 0.55f, 0.15f) : bar ? new Color(0.75f, 0.78f, 0.8f) : Color.clear;
    });

    public static Sprite Arrow => _arrow ??= Draw("ShopArrow", 32, static (x, y) =>
    {
        var head = y > 0.5f && MathF.Abs(x - 0.5f) < (1f - y);
        var shaft = y <= 0.5f && MathF.Abs(x - 0.5f) < 0.15f;
        return head || shaft ? Color.white : Color.clear;
    });

    /// <summary>The picture of a tool category.</summary>
    public static Sprite For(ToolCategory category) => category == ToolCategory.ChainSaw ? Chainsaw : Axe;

    private static Sprite Draw(string name, int size, Func<float, float, Color> shade)
    {
        var texture = new Texture2D(size, size) { name = name };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres: at size 64, column 0 gives 0.5 / 64, about 0.008, and
                // column 63 about 0.992.
                pixels[(y * size) + x] = shade((x + 0.5f) / size, (y + 0.5f) / size);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new System.Numerics.Vector2(0.5f, 0.5f));
    }
}
