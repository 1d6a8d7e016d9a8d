namespace Calderwynfield.Engine;

/// <summary>What a follower does at the ends of its spline.</summary>
public enum SplineWrapMode
{
    /// <summary>Stops at the end it runs into.</summary>
    Default = 0,

    /// <summary>Comes out at the other end and carries on.</summary>
    Loop = 1,
}
