using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The pickup's skin catalogue from its configuration files. A skin whose file names no body material or card
/// picture gets them made from its paint colour: a vertex-lit material of that colour (the painted panels are white,
/// so the material's colour is the paint) and a side view of the pickup in that paint.
/// </summary>
public static class PickupSkins
{
    private const int PreviewWidth = 96;
    private const int PreviewHeight = 56;

    /// <summary>The skins in gallery order, each with its material and picture.</summary>
    public static IReadOnlyList<VehicleSkinConfig> Catalogue()
    {
        var skins = new List<VehicleSkinConfig>();
        foreach (var file in PickupAssets.SkinFiles)
        {
            var skin = file.Asset;
            Prepare(skin);
            skins.Add(skin);
        }

        return skins;
    }

    /// <summary>Makes the skin's material and picture from its colour when they are missing.</summary>
    public static void Prepare(VehicleSkinConfig skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        if (skin.BodyMaterial is null || !EngineObject.Alive(skin.BodyMaterial))
        {
            skin.BodyMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Pickup skin " + skin.SkinId, color = skin.BodyColor };
        }

        if (skin.PreviewSprite is null || !EngineObject.Alive(skin.PreviewSprite))
        {
            skin.PreviewSprite = Preview(skin.BodyColor, skin.SkinId);
        }
    }

    /// <summary>A side view of the pickup: the cab, the bed and the bonnet in the paint, dark glass and wheels.</summary>
    private static Sprite Preview(Color paint, string id)
    {
        var texture = new Texture2D(PreviewWidth, PreviewHeight) { name = "Pickup skin preview " + id };
        var pixels = new Color32[PreviewWidth * PreviewHeight];
        var body = (Color32)paint;
        var glass = new Color32(140, 178, 199, 255);
        var dark = new Color32(30, 30, 33, 255);
        var hub = new Color32(178, 178, 184, 255);
        for (var y = 0; y < PreviewHeight; y++)
        {
            for (var x = 0; x < PreviewWidth; x++)
            {
                // y grows upwards; the pickup faces right.
                Color32 c = default;
                if (y >= 12 && y < 30 && x >= 6 && x < 90)
                {
                    c = body;
                }

                if (y >= 30 && y < 48 && x >= 46 && x < 72)
                {
                    c = x >= 58 && y >= 34 && y < 45 ? glass : body;
                }

                foreach (var wheelX in stackalloc[] { 22f, 74f })
                {
                    var dx = x + 0.5f - wheelX;
                    var dy = y + 0.5f - 12f;
                    var d = dx * dx + dy * dy;
                    if (d < 100f)
                    {
                        c = d < 16f ? hub : dark;
                    }
                }

                pixels[y * PreviewWidth + x] = c;
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
