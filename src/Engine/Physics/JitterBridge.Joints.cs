/*
 * Keeps hinge joints matched to their bodies: MarkDirty registers a joint and raises a shared
 * flag, and RefreshJoints later drops destroyed joints and refreshes those that need it.
 */
namespace Calderwynfield.Engine;

internal static partial class JitterBridge
{
    private static readonly List<HingeJoint> Joints = new();

    internal static void MarkDirty(HingeJoint joint)
    {
        EnsureWorld();
        if (!Joints.Contains(joint))
        {
            Joints.Add(joint);
        }

        _jointsDirty = true;
    }

    /// <summary>
    /// One flag for the whole list: marking a single joint makes the next pass refresh all that are
    /// not destroyed.
    /// </summary>
    private static bool _jointsDirty;

    internal static void RemoveJoint(HingeJoint joint)
    {
        joint.Remove();
        Joints.Remove(joint);
    }

    /// <summary>Joints follow their bodies: created once both ends are in the world, rebuilt when a body is replaced.</summary>
    private static void RefreshJoints()
    {
        if (Joints.Count == 0)
        {
            return;
        }

        // Backwards, so that RemoveAt(i) shifts only entries already visited.
        for (var i = Joints.Count - 1; i >= 0; i--)
        {
            var j = Joints[i];
            if (j.IsDestroyed)
            {
                j.Remove();
                Joints.RemoveAt(i);
                continue;
            }

            // A null body counts as invalid here, so its joint is tried again on each pass.
            if (_jointsDirty || j.Dirty || j.Joint is null || !(j.JointBody1?.IsValid ?? false) || !(j.JointBody2?.IsValid ?? false))
            {
                j.Refresh();
            }
        }

        _jointsDirty = false;
    }
}
