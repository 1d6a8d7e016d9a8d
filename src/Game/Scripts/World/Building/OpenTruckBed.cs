using System.Numerics;

namespace Calderwynfield.World.Building;

/// <summary>
/// The open bed of a truck, in the truck's space: its floor boards and four low walls around the inner floor, as
/// boxes (centre and half size) shared by the truck's mesh and its colliders so the two always agree.
/// </summary>
public readonly record struct OpenTruckBed(float FloorHeight, float WallHeight, Vector2 HalfSize, float CentreZ)
{
    /// <summary>The floor board under the inner floor.</summary>
    public (Vector3 Centre, Vector3 HalfSize) Floor =>
        (new Vector3(0f, FloorHeight - 0.1f, CentreZ), new Vector3(HalfSize.X + 0.1f, 0.1f, HalfSize.Y + 0.1f));

    /// <summary>The right, left, front and back walls.</summary>
    public (Vector3 Centre, Vector3 HalfSize)[] Walls()
    {
        var wallY = FloorHeight + WallHeight * 0.5f;
        var wallHalf = WallHeight * 0.5f;
        var (x, z) = (HalfSize.X, HalfSize.Y);
        return
        [
            (new Vector3(x + 0.05f, wallY, CentreZ), new Vector3(0.05f, wallHalf, z + 0.1f)),
            (new Vector3(-x - 0.05f, wallY, CentreZ), new Vector3(0.05f, wallHalf, z + 0.1f)),
            (new Vector3(0f, wallY, CentreZ + z + 0.05f), new Vector3(x + 0.1f, wallHalf, 0.05f)),
            (new Vector3(0f, wallY, CentreZ - z - 0.05f), new Vector3(x + 0.1f, wallHalf, 0.05f)),
        ];
    }
}
