using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>The river's water frames: soft ripples drifting downstream, light around white so the material's colour tints them.</summary>
public static class WaterTextures
{
    /// <summary>Texture edge length in pixels.</summary>
    public const int Size = 64;

    /// <summary>Frame <paramref name="index"/> of <paramref name="count"/>; the sequence loops without a jump.</summary>
    public static Texture2D Frame(int index, int count)
    {
        var tex = new Texture2D(Size, Size) { name = $"Water {index}" };
        var pixels = new Color32[Size * Size];
        var phase = 2f * MathF.PI * index / Math.Max(1, count);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = 2f * MathF.PI * x / Size;
                var v = 2f * MathF.PI * y / Size;
                var w = MathF.Sin(u * 2f + v + phase) * 0.5f
                    + MathF.Sin(v * 3f - u - phase) * 0.3f
                    + MathF.Sin(u * 5f + v * 4f + 2f * phase) * 0.2f;
                var b = (byte)Math.Clamp(215f + 40f * w, 0f, 255f);
                pixels[y * Size + x] = new Color32(b, b, (byte)Math.Min(255, b + 10), 255);
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
