using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.WorldObjectsBehaviour;

/// <summary>One leaf of a door: the part that turns about its vertical axis and, optionally, a part that slides.</summary>
[Serializable]
public class DoorData
{
    /// <summary>The leaf that turns.</summary>
    public Transform? RotateTransform;

    /// <summary>The leaf's local angle about the vertical axis when open, in degrees.</summary>
    public float OpenAngleY;

    /// <summary>The leaf's local angle about the vertical axis when closed, in degrees.</summary>
    public float CloseAngleY;

    /// <summary>The leaf also slides.</summary>
    public bool UseMovement;

    /// <summary>The part that slides.</summary>
    public Transform? MoveTransform;

    /// <summary>Its local position when open.</summary>
    public Vector3 OpenPosition;

    /// <summary>Its local position when closed.</summary>
    public Vector3 ClosePosition;
}
