using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The stamp's files and objects: its tuning, one file per backing sprite (the sprites are drawn in code and
/// registered under their names, so that the files can name them), and the stamp visual template that stands on
/// a piece: the sprite with the text in front of it, both facing out along the template's forward axis.
/// </summary>
public static class FurnitureStampAssets
{
    /// <summary>The backing sprites in the order of the arrows.</summary>
    public static readonly string[] SpriteNames = ["Round", "Square", "Diamond"];

    public const string VisualTemplateName = "FurnitureStampVisual";

    /// <summary>Pixels on each side of a backing sprite; the sprite is one unit across.</summary>
    public const int SpritePixels = 128;

    /// <summary>Font size and character size of the text: twelve characters fit inside the sprite's frame.</summary>
    public const int TextFontSize = 40;

    public const float TextCharacterSize = 0.031f;

    /// <summary>The burnt brown of the mark and its text.</summary>
    public static readonly Color InkColor = new(0.27f, 0.14f, 0.06f, 1f);

    public static readonly ConfigFile<FurnitureStampRuntimeConfig> RuntimeFile =
        ConfigFile.Of<FurnitureStampRuntimeConfig>("FurnitureWorkshop/FurnitureStampRuntimeConfig");

    public static IReadOnlyList<ConfigFile<FurnitureStampSpriteConfig>> SpriteFiles { get; } = SpriteNames
        .Select(n => ConfigFile.Of<FurnitureStampSpriteConfig>("FurnitureWorkshop/FurnitureStampSprite_" + n, _ => EnsureSpritesRegistered()))
        .ToArray();

    public static string SpriteAssetName(string name) => "FurnitureStamp_" + name;

    /// <summary>Draws and registers the backing sprites that are not registered yet.</summary>
    public static void EnsureSpritesRegistered()
    {
        foreach (var name in SpriteNames)
        {
            var asset = SpriteAssetName(name);
            if (AssetRegistry.Find<Sprite>(asset) is null)
            {
                AssetRegistry.Register(asset, DrawSprite(name));
            }
        }
    }

    /// <summary>The stamp visual template: a face turned to look out along +Z, the sprite on it and the text just in front.</summary>
    public static FurnitureStampVisual VisualTemplate
    {
        get
        {
            var template = AssetRegistry.Find<GameObject>(VisualTemplateName) ?? AssetRegistry.RegisterTemplate(VisualTemplateName, go =>
            {
                // Sprites and world text are read from their -Z side; the face turns them to the stamp's +Z.
                var face = new GameObject("Face");
                face.transform.SetParent(go.transform, false);
                face.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var spriteGo = new GameObject("Sprite");
                spriteGo.transform.SetParent(face.transform, false);
                var sprite = spriteGo.AddComponent<SpriteRenderer>();
                sprite.color = InkColor;
                var textGo = new GameObject("Text");
                textGo.transform.SetParent(face.transform, false);
                textGo.transform.localPosition = new Vector3(0f, 0f, -0.02f);
                var text = textGo.AddComponent<TextMesh>();
                text.fontSize = TextFontSize;
                text.characterSize = TextCharacterSize;
                text.anchor = TextAnchor.MiddleCenter;
                text.alignment = TextAlignment.Center;
                text.richText = false;
                text.color = InkColor;
                var visual = go.AddComponent<FurnitureStampVisual>();
                visual.SpriteRenderer = sprite;
                visual.Text = text;
            });
            return template.GetComponent<FurnitureStampVisual>()!;
        }
    }

    /// <summary>A white mark on a clear ground (tinted by the renderer): a frame of the given shape round a faint fill.</summary>
    private static Sprite DrawSprite(string shape)
    {
        const int size = SpritePixels;
        var texture = new Texture2D(size, size) { name = SpriteAssetName(shape), wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the shape's edge in pixels: negative inside.
                var px = (x + 0.5f) / size * 2f - 1f;
                var py = (y + 0.5f) / size * 2f - 1f;
                var edge = shape switch
                {
                    "Square" => MathF.Max(MathF.Abs(px), MathF.Abs(py)) - 0.9f,
                    "Diamond" => (MathF.Abs(px) + MathF.Abs(py)) / MathF.Sqrt(2f) * 1.3f - 0.9f,
                    _ => MathF.Sqrt(px * px + py * py) - 0.92f,
                } * size * 0.5f;
                var outer = Math.Clamp(0.5f - edge, 0f, 1f);
                var frame = Math.Clamp(1f - MathF.Abs(edge + 5f) / 4f, 0f, 1f);
                var inner = Math.Clamp(1f - MathF.Abs(edge + 13f) / 1.5f, 0f, 1f);
                var alpha = MathF.Max(MathF.Max(frame, inner * 0.8f), outer * 0.12f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), size);
    }
}
