namespace Calderwynfield.Engine;

/// <summary>How much of the camera's image work a machine gets: the levels the game's effects are switched by.</summary>
public enum GraphicsQualityLevel
{
    /// <summary>The cheapest set: what a renderer that draws on the processor can afford.</summary>
    Low = 0,

    /// <summary>Between the two.</summary>
    Medium = 1,

    /// <summary>Every effect: a graphics card.</summary>
    High = 2,
}

/// <summary>
/// The graphics quality level. The host reports what the machine can do (<see cref="deviceLevel"/>: low for a
/// driver that draws in software, high for a graphics card, low until a host with a renderer says otherwise);
/// the game's measurements move <see cref="level"/> within it.
/// </summary>
public static class QualitySettings
{
    private static GraphicsQualityLevel _level = GraphicsQualityLevel.Low;

    static QualitySettings() => EngineReset.Register(static () =>
    {
        _level = GraphicsQualityLevel.Low;
        deviceLevel = GraphicsQualityLevel.Low;
        softwareRenderer = false;
        rendererName = "";
        Version = 0;
    });

    /// <summary>The current level, kept at or below <see cref="deviceLevel"/>.</summary>
    public static GraphicsQualityLevel level
    {
        get => _level;
        set
        {
            var clamped = (GraphicsQualityLevel)Math.Clamp((int)value, (int)GraphicsQualityLevel.Low, (int)deviceLevel);
            if (clamped != _level)
            {
                _level = clamped;
                Version++;
            }
        }
    }

    /// <summary>The highest level the machine is given: low on a software renderer, high on a graphics card.</summary>
    public static GraphicsQualityLevel deviceLevel { get; private set; } = GraphicsQualityLevel.Low;

    /// <summary>True when the graphics driver draws on the processor (a software rasteriser).</summary>
    public static bool softwareRenderer { get; private set; }

    /// <summary>Bumped whenever <see cref="level"/> changes.</summary>
    public static int Version { get; private set; }

    /// <summary>The renderer's name as the driver reports it, when the host knows it.</summary>
    public static string rendererName { get; private set; } = "";

    /// <summary>Called by a host with a renderer: the driver's name decides the device's level; the level starts there.</summary>
    public static void ReportRenderer(string name)
    {
        rendererName = name ?? "";
        softwareRenderer = IsSoftware(rendererName);
        deviceLevel = softwareRenderer ? GraphicsQualityLevel.Low : GraphicsQualityLevel.High;
        if (_level != deviceLevel)
        {
            _level = deviceLevel;
            Version++;
        }
    }

    /// <summary>Lets the level go up to <paramref name="ceiling"/> whatever the renderer (the benchmarks measure every level).</summary>
    internal static void SetDeviceLevel(GraphicsQualityLevel ceiling) => deviceLevel = ceiling;

    /// <summary>Whether a driver's renderer name is one of the software rasterisers (Mesa's, Microsoft's, SwiftShader).</summary>
    public static bool IsSoftware(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);
}
