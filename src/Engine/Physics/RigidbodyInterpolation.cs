namespace Calderwynfield.Engine;

/// <summary>How a body's rendered pose is produced between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform holds the pose of the last step.</summary>
    None,

    /// <summary>The transform is blended between the last two steps' poses each frame.</summary>
    Interpolate,
}
