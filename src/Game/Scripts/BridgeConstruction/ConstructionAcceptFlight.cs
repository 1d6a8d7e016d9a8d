using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The pose of an item flying to a construction accept point, shared by the bridge and the house consumers: from
/// the pose it had when the flight began towards the target's pose of this frame (so a moving target is followed),
/// lifted by the arc in the middle.
/// </summary>
internal static class ConstructionAcceptFlight
{
    /// <summary>
    /// The pose at normalised time <paramref name="t"/> (clamped to 0..1): start + (target − start) × position curve(t)
    /// (clamped to 0..1) + up × arc × sin(π t), and the start rotation turned towards the target's by the rotation
    /// curve(t) (clamped to 0..1). At t = 1, with curves that end at 1, the pose is the target's.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) PoseAt(HouseConstructionAcceptAnimationSettings settings, float t,
        Vector3 startPosition, Quaternion startRotation, Vector3 targetPosition, Quaternion targetRotation)
    {
        t = Math.Clamp(t, 0f, 1f);
        var p = Math.Clamp(AnimationCurve.EvaluateOrIdentity(settings.PositionCurve, t), 0f, 1f);
        var r = Math.Clamp(AnimationCurve.EvaluateOrIdentity(settings.RotationCurve, t), 0f, 1f);
        var arc = float.IsFinite(settings.ArcHeight) ? settings.ArcHeight : 0f;
        var position = startPosition + (targetPosition - startPosition) * p + Vector3.UnitY * (arc * MathF.Sin(MathF.PI * t));
        return (position, Quaternion.Slerp(startRotation, targetRotation, r));
    }

    /// <summary>Puts <paramref name="item"/> at the flight's pose for <paramref name="t"/> towards <paramref name="target"/>.</summary>
    public static void Step(Transform item, Transform target, HouseConstructionAcceptAnimationSettings settings, float t,
        Vector3 startPosition, Quaternion startRotation)
    {
        var (position, rotation) = PoseAt(settings, t, startPosition, startRotation, target.position, target.rotation);
        item.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Sets <paramref name="item"/> exactly onto <paramref name="target"/>'s pose.</summary>
    public static void Snap(Transform item, Transform target) => item.SetPositionAndRotation(target.position, target.rotation);

    /// <summary>An item that was taken out of the world comes back into it under physics; nothing for a missing one.</summary>
    public static void Restore(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        item.gameObject.SetActive(true);
        item.ForceEnableWorldPhysics();
    }
}
