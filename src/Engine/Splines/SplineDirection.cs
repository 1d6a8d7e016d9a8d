namespace Calderwynfield.Engine;

/// <summary>Which way a follower travels along its spline: towards position 1 or towards position 0.</summary>
public enum SplineDirection
{
    /// <summary>Towards the end of the spline (position 1).</summary>
    Forward = 0,

    /// <summary>Towards the start of the spline (position 0).</summary>
    Backward = 1,
}
