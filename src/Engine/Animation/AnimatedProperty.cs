namespace Calderwynfield.Engine;

/// <summary>What a curve of an <see cref="AnimationClip"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, x.</summary>
    PositionX,

    /// <summary>Local position, y.</summary>
    PositionY,

    /// <summary>Local position, z.</summary>
    PositionZ,

    /// <summary>Local rotation, Euler x in degrees.</summary>
    RotationX,

    /// <summary>Local rotation, Euler y in degrees.</summary>
    RotationY,

    /// <summary>Local rotation, Euler z in degrees.</summary>
    RotationZ,

    /// <summary>Local scale, x.</summary>
    ScaleX,

    /// <summary>Local scale, y.</summary>
    ScaleY,

    /// <summary>Local scale, z.</summary>
    ScaleZ,

    /// <summary>The object's own active flag: on when the curve is at 0.5 or more.</summary>
    Active,
}
