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

    /// <summary>The position holds exactly 3 numbers and the rotation exactly 4.</summary>
    public bool HasTransformData => TrunkWorldPosition is { Length: 3 } && TrunkWorldRotation is { Length: 4 };

    /// <summary>The branch list is present and not empty.</summary>
    public bool HasBranchData => Branches is { Count: > 0 };

    /// <summary>The stored position, or the zero vector when it is missing or not 3 long.</summary>
    public Vector3 GetTrunkWorldPosition() =>
        TrunkWorldPosition is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero;

    /// <summary>The stored rotation, or the identity when it is missing or not 4 long.</summary>
    public Quaternion GetTrunkWorldRotation() =>
        TrunkWorldRotation is [var x, var y, var z, var w] ? new Quaternion(x, y, z, w) : Quaternion.Identity;
}
