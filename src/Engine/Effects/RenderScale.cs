namespace Calderwynfield.Engine;

/// <summary>
/// The fraction of the window's resolution at which the 3D view is drawn; the renderer scales the picture up to
/// the window bilinearly, and the UI is drawn at the window's own resolution on top. Adaptive resolution drives it.
/// </summary>
public static class RenderScale
{
    /// <summary>The smallest factor accepted.</summary>
    public const float Min = 0.1f;

    /// <summary>The largest factor accepted (the window's own resolution).</summary>
    public const float Max = 1f;

    private static float _factor = 1f;

    static RenderScale() => EngineReset.Register(static () =>
    {
        _factor = 1f;
        Version = 0;
    });

    /// <summary>
    /// The factor, kept within <see cref="Min"/>..<see cref="Max"/> (1 at start). A value that is not a finite
    /// number is ignored.
    /// </summary>
    public static float factor
    {
        get => _factor;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            var f = Math.Clamp(value, Min, Max);
            if (f != _factor)
            {
                _factor = f;
                Version++;
            }
        }
    }

    /// <summary>Bumped whenever the factor changes (the renderer resizes its off-screen target).</summary>
    public static int Version { get; private set; }

    /// <summary>True when the 3D view is drawn at the window's own resolution.</summary>
    public static bool IsNative => _factor >= Max;

    /// <summary>The size at which a view of <paramref name="width"/> × <paramref name="height"/> pixels is drawn (at least 1 × 1).</summary>
    public static (int Width, int Height) Scale(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width * _factor)), Math.Max(1, (int)MathF.Round(height * _factor)));
}
