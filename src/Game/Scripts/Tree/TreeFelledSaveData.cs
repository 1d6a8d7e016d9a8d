using System.Numerics;

namespace Calderwynfield.Tree;

/// <summary>
/// A felled tree: where its falling trunk lies, whether it had settled, where it was cut, how a trunk still on its
/// way down was moving, and its branches.
/// </summary>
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

    /// <summary>The break layer of the cut that felled the tree; -1 when unknown (the authored cut is shown).</summary>
    public int CutLayerIndex = -1;

    /// <summary>The height of that cut in the tree's own units; below 0 when unknown.</summary>
    public float CutHeightLocal = -1f;

    /// <summary>
    /// The damage grid the tree was felled with, so that a restore splits the trunk where and as it was cut (the
    /// stump and the lying trunk's foot with their notch); none when unknown (the authored ends are shown).
    /// </summary>
    public TreeHealthSaveData? CutDamage;

    /// <summary>x, y, z of the way the trunk falls; empty when unknown.</summary>
    public float[] FallDirection = [];

    /// <summary>The fall was started by the player's push.</summary>
    public bool IsPushFall;

    /// <summary>
    /// The trunk had been launched when the record was made; a record of a trunk still at the cut (the save the
    /// felling itself asks for) is launched again at the load.
    /// </summary>
    public bool WasLaunched;

    /// <summary>x, y, z of a launched trunk's velocity; empty when unknown.</summary>
    public float[] LinearVelocity = [];

    /// <summary>x, y, z of a launched trunk's angular velocity; empty when unknown.</summary>
    public float[] AngularVelocity = [];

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

    /// <summary>The record knows the cut: its break layer, its height and the damage grid it was made with.</summary>
    public bool HasCutData => CutLayerIndex >= 0 && float.IsFinite(CutHeightLocal) && CutHeightLocal >= 0f && CutDamage is { HasDamageData: true };

    /// <summary>The stored fall direction, or null when it is missing, not finite or has no length.</summary>
    public Vector3? GetFallDirection() => TryRead(FallDirection, out var d) && d.LengthSquared() > 1e-8f ? d : null;

    /// <summary>The stored velocities of a launched trunk, or null when either is missing or not finite.</summary>
    public (Vector3 Linear, Vector3 Angular)? GetVelocities() =>
        TryRead(LinearVelocity, out var v) && TryRead(AngularVelocity, out var w) ? (v, w) : null;

    /// <summary>Writes a 3-vector in the record's form.</summary>
    public static float[] Write(Vector3 v) => [v.X, v.Y, v.Z];

    private static bool TryRead(float[]? values, out Vector3 v)
    {
        v = default;
        if (values is not [var x, var y, var z] || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            return false;
        }

        v = new Vector3(x, y, z);
        return true;
    }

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
