namespace Calderwynfield.Common;

/// <summary>Names of the device-local preference keys the game stores outside the save document.</summary>
public static class GlobalGamePrefs
{
    /// <summary>The fixed-DPI factor the adaptive resolution settled on.</summary>
    public const string AdaptiveResolutionFixedDpiFactor = "AdaptiveResolutionFixedDpiFactor";

    /// <summary>The version of the adaptive-resolution configuration that factor was measured with.</summary>
    public const string AdaptiveResolutionConfigVersion = "AdaptiveResolutionConfigVersion";
}
