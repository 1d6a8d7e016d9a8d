namespace Calderwynfield.Engine;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels (world positions are pixels).</summary>
    ScreenSpaceOverlay,

    /// <summary>In screen pixels like an overlay, but drawn and hit-tested under every overlay canvas.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the 3D world, drawn depth-tested and hit through the camera.</summary>
    WorldSpace,
}
