using System.Numerics;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The placed stamp as the crafting session keeps it: relative to the preview root, angles in 0..360, uniform scale.</summary>
[Serializable]
public sealed class FurnitureStampSnapshot
{
    public string? SpriteId;

    public string? Text;

    public Vector3 LocalPosition;

    public Vector3 LocalEulerAngles;

    public float Scale = 1f;
}
