namespace Calderwynfield.Engine;

/// <summary>Environment lighting refresh. Ambient light is read live each frame, so refreshing has nothing to do.</summary>
public static class DynamicGI
{
    /// <summary>Refreshes environment lighting after the sky changed (no work needed here).</summary>
    public static void UpdateEnvironment()
    {
    }
}
