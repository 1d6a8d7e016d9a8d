namespace Calderwynfield.Engine;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear = 1,

    /// <summary>1 − e^(−density·d).</summary>
    Exponential = 2,

    /// <summary>1 − e^(−(density·d)²).</summary>
    ExponentialSquared = 3,
}

/// <summary>Where ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>From the sky colours (drawn as Trilight here).</summary>
    Skybox = 0,

    /// <summary>Sky, equator and ground colours blended by the normal's height.</summary>
    Trilight = 1,

    /// <summary>One colour.</summary>
    Flat = 3,
}

/// <summary>The scene environment: fog, ambient light, sky material and sun. Reset with every engine reset.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        EngineReset.Register(Reset);
        Reset();
    }

    /// <summary>Whether fog is drawn.</summary>
    public static bool fog { get; set; }

    public static FogMode fogMode { get; set; }

    public static Color fogColor { get; set; }

    public static float fogDensity { get; set; }

    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; }

    public static AmbientMode ambientMode { get; set; }

    /// <summary>Flat ambient colour; the same value as <see cref="ambientSkyColor"/>.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    public static Color ambientSkyColor { get; set; }

    public static Color ambientEquatorColor { get; set; }

    public static Color ambientGroundColor { get; set; }

    public static float ambientIntensity { get; set; }

    /// <summary>The material the sky is drawn with (null: cameras clear to their background colour).</summary>
    public static Material? skybox { get; set; }

    /// <summary>The sun; null means the brightest directional light.</summary>
    public static Light? sun { get; set; }

    private static void Reset()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientMode = AmbientMode.Flat;
        ambientSkyColor = new Color(0.212f, 0.227f, 0.259f, 1f);
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f, 1f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f, 1f);
        ambientIntensity = 1f;
        skybox = null;
        sun = null;
    }
}
