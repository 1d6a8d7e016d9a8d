using System.Numerics;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The stamp placed on a finished piece of furniture, posed relative to the piece's root.</summary>
[Serializable]
public class FurnitureCarryableStampSaveData
{
    /// <summary>The stamp sprite's id.</summary>
    public string? SpriteId;

    /// <summary>The stamp text.</summary>
    public string? Text;

    /// <summary>Position relative to the root of the piece.</summary>
    public Vector3 LocalPosition;

    /// <summary>Rotation in degrees relative to the root of the piece.</summary>
    public Vector3 LocalEulerAngles;

    /// <summary>Uniform scale.</summary>
    public float Scale = 1f;
}
