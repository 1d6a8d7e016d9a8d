using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The render materials of the shipped finishes (the configuration files cannot hold them): a matte stain over the
/// pieces' vertex colours, and its polished version, brighter and with a lacquered grain texture that the polishing
/// brush reveals.
/// </summary>
public static class FurnitureMaterialLooks
{
    /// <summary>Side of the polished grain texture, texels.</summary>
    public const int GrainTextureSize = 256;

    /// <summary>The stain of each shipped finish, by the name its file carries.</summary>
    public static Color Stain(string look) => look switch
    {
        "Honey" => new Color(1f, 0.74f, 0.42f),
        "Walnut" => new Color(0.58f, 0.4f, 0.27f),
        _ => Color.white,
    };

    /// <summary>Gives a finish its swatch, matte and polished materials when it has none (the defaults under its file).</summary>
    public static void Dress(FurnitureMaterialConfig config, string look)
    {
        ArgumentNullException.ThrowIfNull(config);
        var stain = Stain(look);
        // The choice shows a swatch tinted by the file's icon colour.
        if (config.Icon is null || !EngineObject.Alive(config.Icon))
        {
            config.Icon = ShellWidgets.RoundedSprite;
        }

        if (config.Material is null || !EngineObject.Alive(config.Material))
        {
            config.Material = new Material(Shader.Find(Shader.VertexLitName)!)
            {
                name = "Furniture " + look,
                color = new Color(stain.r * 0.8f, stain.g * 0.78f, stain.b * 0.76f),
            };
        }

        if (config.PolishedMaterial is null || !EngineObject.Alive(config.PolishedMaterial))
        {
            var polished = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Furniture " + look + " polished", color = stain };
            polished.mainTexture = GrainTexture(look);
            polished.SetColor("_EmissionColor", new Color(0.1f * stain.r, 0.08f * stain.g, 0.05f * stain.b, 1f));
            config.PolishedMaterial = polished;
        }
    }

    /// <summary>A lacquered grain: warm streaks along the boards with bright sheen bands across them.</summary>
    public static Texture2D GrainTexture(string look)
    {
        const int n = GrainTextureSize;
        var pixels = new Color32[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var grain = 0.5f + 0.5f * MathF.Sin(y * 0.42f + 2.6f * MathF.Sin(x * 0.031f) + 1.3f * MathF.Sin(x * 0.11f + y * 0.05f));
                var fine = 0.5f + 0.5f * MathF.Sin(y * 1.9f + x * 0.07f);
                var v = 0.88f + 0.1f * grain + 0.04f * fine;
                // Diagonal sheen bands, as light catches a varnished surface.
                var band = ((x + y * 0.6f) % 64f) / 64f;
                var sheen = MathF.Max(0f, 1f - MathF.Abs(band - 0.5f) * 8f);
                var r = Math.Clamp(v + 0.22f * sheen, 0f, 1f);
                var g = Math.Clamp(v * 0.96f + 0.22f * sheen, 0f, 1f);
                var b = Math.Clamp(v * 0.86f + 0.2f * sheen, 0f, 1f);
                pixels[y * n + x] = new Color32((byte)(r * 255f), (byte)(g * 255f), (byte)(b * 255f), 255);
            }
        }

        var texture = new Texture2D(n, n) { name = "Furniture " + look + " lacquer" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
