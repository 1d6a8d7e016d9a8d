using System.Numerics;

namespace Calderwynfield.Tree;

/// <summary>A felled tree: where its falling trunk lies, whether it had settled, and its branches.</summary>
[Serializable]
public class TreeFelledSaveData
{
    /// <summary>Record form; written as 2.</summary>
    public int Version = 2;

    /// <summary>x, y, z of the falling trunk's world position.</summary>
    public float[] TrunkWorldPosition = [];

    /// <summary>x, y, z, w of the falling trunk's world rotation.</summary>
    public float[] TrunkWorldRotation = [];

    /// <summary>The falling trunk had come to rest.</summary>
    public bool WasSettled;

    /// <summary>The tree's branch states; empty when it has no branches.</summary>
    public List<TreeBranchSaveData> Branches = new();

    /// <summary>An empty record without a pose.</summary>
    public TreeFelledSaveData()
    {
    }

    /// <summary>A record of the trunk's world pose and settled flag, with no branches.</summary>
    public TreeFelledSaveData(Vector3 position, Quaternion rotation, bool wasSettled)
    {
        TrunkWorldPosition = [position.X, position.Y, position.Z];
        TrunkWorldRotation = [rotation.X, rotation.Y, rotation.Z, rotation.W];
        WasSettled = wasSettled;
    }

    /// <summary>
    /// The position holds exactly 3 numbers and the rotation exactly 4, all finite, and the rotation normalises.
    /// The pose goes into the trunk's body as read, so a record with anything else counts as having no pose.
    /// </summary>
    public bool HasTransformData =>
        TrunkWorldPosition is [var x, var y, var z] && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z)
        && TrunkWorldRotation is { Length: 4 } && TryGetNormalizedRotation(TrunkWorldRotation, out _);

    /// <summary>The branch list is present and not empty.</summary>
    public bool HasBranchData => Branches is { Count: > 0 };

    /// <summary>The stored position, or the zero vector when it is missing or not 3 long.</summary>
    public Vector3 GetTrunkWorldPosition() =>
        TrunkWorldPosition is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero;

    /// <summary>
    /// The stored rotation made unit length, or the identity when it is missing, not 4 long, not finite or does
    /// not normalise.
    /// </summary>
    public Quaternion GetTrunkWorldRotation() =>
        TrunkWorldRotation is { Length: 4 } && TryGetNormalizedRotation(TrunkWorldRotation, out var q) ? q : Quaternion.Identity;

    private static bool TryGetNormalizedRotation(float[] values, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        var q = new Quaternion(values[0], values[1], values[2], values[3]);
        var squared = q.LengthSquared();
        if (!float.IsFinite(squared) || squared <= float.Epsilon || MathF.Sqrt(squared) <= 0.00001f)
        {
            return false;
        }

        rotation = Quaternion.Normalize(q);
        return true;
    }
}
