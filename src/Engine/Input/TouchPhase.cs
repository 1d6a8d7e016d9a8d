namespace Calderwynfield.Engine;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted this frame (the touch is listed one last time).</summary>
    Ended,

    /// <summary>The system cancelled the touch.</summary>
    Canceled,
}
