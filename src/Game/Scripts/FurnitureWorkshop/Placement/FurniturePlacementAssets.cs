using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The placement tuning file and the ghost's translucent green (free) and red (blocked) materials.</summary>
public static class FurniturePlacementAssets
{
    /// <summary>The free ghost's colour.</summary>
    public static readonly Color ValidColor = new(0.3f, 0.95f, 0.4f, 0.45f);

    /// <summary>The blocked ghost's colour.</summary>
    public static readonly Color InvalidColor = new(1f, 0.25f, 0.2f, 0.45f);

    public static readonly ConfigFile<FurniturePlacementRuntimeConfig> RuntimeFile =
        ConfigFile.Of<FurniturePlacementRuntimeConfig>("FurnitureWorkshop/FurniturePlacementRuntimeConfig");

    /// <summary>The tuning, with the ghost materials made for it when it has none.</summary>
    public static FurniturePlacementRuntimeConfig RuntimeConfig
    {
        get
        {
            var config = RuntimeFile.Asset;
            if (config.ValidMaterial is null || !EngineObject.Alive(config.ValidMaterial))
            {
                config.ValidMaterial = Ghost("Furniture ghost free", ValidColor);
            }

            if (config.InvalidMaterial is null || !EngineObject.Alive(config.InvalidMaterial))
            {
                config.InvalidMaterial = Ghost("Furniture ghost blocked", InvalidColor);
            }

            return config;
        }
    }

    private static Material Ghost(string name, Color color)
    {
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = name, color = color, renderQueue = Material.TransparentQueue };
        material.SetColor("_EmissionColor", new Color(color.r * 0.5f, color.g * 0.5f, color.b * 0.5f, 1f));
        return material;
    }
}
