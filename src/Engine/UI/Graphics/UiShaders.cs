namespace Calderwynfield.Engine.UI;

/// <summary>
/// The shaders UI graphics can draw with through <see cref="Graphic.material"/>, with the material properties
/// that are their contract. Positions and sizes are screen pixels (origin bottom-left) unless said otherwise.
/// </summary>
public static class UiShaders
{
    /// <summary>A dimming image with a round hole: "_HolePos" (x / screen width, y / screen height, 0, 0), "_Radius" and "_Softness" in pixels (0 = hard edge).</summary>
    public const string HoleMaskName = "UI/HoleMask";

    /// <summary>A dimming image with a rectangular hole: "_HolePos" as for the hole mask, "_HalfSize" (half width, half height, 0, 0) in pixels.</summary>
    public const string RectMaskName = "UI/RectMask";

    /// <summary>A bright diagonal band across the image at "_ShineLocation" (0 = left edge, 1 = right edge).</summary>
    public const string ShineName = "UI/Shine";

    /// <summary>The round-hole mask shader.</summary>
    public static Shader HoleMask => Shader.Register(HoleMaskName, 1, "_HolePos", "_Radius", "_Softness");

    /// <summary>The rectangular-hole mask shader.</summary>
    public static Shader RectMask => Shader.Register(RectMaskName, 1, "_HolePos", "_HalfSize");

    /// <summary>The shine band shader.</summary>
    public static Shader Shine => Shader.Register(ShineName, 1, "_ShineLocation");
}
