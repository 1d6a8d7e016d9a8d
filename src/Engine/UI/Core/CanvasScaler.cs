using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>How a canvas scaler picks the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scale with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets its canvas's scale factor from the screen size: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// factor blends (logarithmically) between screen width / reference width and screen height / reference height
/// by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height).
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : Behaviour
{
    [field: SerializeField]
    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The resolution the layout was designed for.</summary>
    [field: SerializeField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height, between blends.</summary>
    [field: SerializeField]
    public float matchWidthOrHeight { get; set; }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }

        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / referenceResolution.X);
        var logH = MathF.Log2(screen.Y / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
