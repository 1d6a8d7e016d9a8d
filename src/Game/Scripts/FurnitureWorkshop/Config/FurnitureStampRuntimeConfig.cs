using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>How big the player's stamp stands on a piece of furniture.</summary>
public sealed class FurnitureStampRuntimeConfig : ConfigAsset
{
    public const float DefaultStampScale = 0.15f;
    public const float MinStampScale = 0.01f;

    /// <summary>Uniform scale of the stamp on furniture, kept in the piece's snapshot.</summary>
    public float StampScale = DefaultStampScale;

    /// <summary>The scale to use: at least 0.01, the default without a config.</summary>
    public static float ResolveScale(FurnitureStampRuntimeConfig? config) =>
        config is null || !Alive(config) ? DefaultStampScale : MathF.Max(MinStampScale, config.StampScale);
}
