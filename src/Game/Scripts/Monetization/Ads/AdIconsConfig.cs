using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Monetization;

/// <summary>The icons that mark a rewarded advertisement on buttons.</summary>
public sealed class AdIconsConfig : ConfigAsset
{
    /// <summary>Id of the game's icon set.</summary>
    public const string DefaultId = "AdIcons";

    private const int IconSize = 48;

    /// <summary>The rewarded-advertisement icon.</summary>
    public Sprite? AdIcon;

    /// <summary>The game's icon set, made on first use: a light rounded tile with a "play" triangle.</summary>
    public static AdIconsConfig Default =>
        AssetDatabase.Get<AdIconsConfig>(DefaultId) ?? AssetDatabase.Create<AdIconsConfig>(DefaultId, c => c.AdIcon = MakePlayIcon());

    private static Sprite MakePlayIcon()
    {
        var texture = new Texture2D(IconSize, IconSize) { name = "AdIcon" };
        var pixels = new Color32[IconSize * IconSize];
        const float corner = 10f;
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Rounded tile: distance outside the inner rectangle.
                var dx = MathF.Max(MathF.Max(corner - px, px - (IconSize - corner)), 0f);
                var dy = MathF.Max(MathF.Max(corner - py, py - (IconSize - corner)), 0f);
                var tile = Math.Clamp(corner - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Play triangle pointing right, inside the tile.
                var inTriangle = px > 17f && px < 35f && MathF.Abs(py - IconSize / 2f) < (35f - px) * 0.6f;
                pixels[y * IconSize + x] = inTriangle
                    ? new Color32(40, 40, 40, (byte)(tile * 255f))
                    : new Color32(255, 214, 64, (byte)(tile * 255f));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
