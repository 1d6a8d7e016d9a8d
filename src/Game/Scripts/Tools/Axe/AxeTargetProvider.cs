using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>
/// What the axe aims at: the tree the player's look rays report as hittable (the chop controller must sit on the
/// hit object itself), with the point and normal of the ray's hit and the blade angle for that kind of tree. It
/// casts no ray of its own.
/// </summary>
public sealed class AxeTargetProvider : Behaviour
{
    [SerializeField] private Axe? _axe;
    [SerializeField] private Vision? _vision;
    [SerializeField] private Transform? _cameraTransform;
    [SerializeField] private AxeAnimationConfig? _animationConfig;

    public Axe? Axe
    {
        get => _axe;
        set => _axe = value;
    }

    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    public Transform? CameraTransform
    {
        get => _cameraTransform;
        set => _cameraTransform = value;
    }

    public AxeAnimationConfig? AnimationConfig
    {
        get => _animationConfig;
        set => _animationConfig = value;
    }

    public bool TryGetCurrentTarget(out AxeTargetData target)
    {
        target = AxeTargetData.Invalid;
        if (_vision is null || !Alive(_vision))
        {
            return false;
        }

        var hit = _vision.GetHittableObject();
        if (hit is null || !Alive(hit) || hit.GetComponent<TreeChopController>() is not { } tree)
        {
            return false;
        }

        var point = _vision.Position;
        target = new AxeTargetData(true, hit, tree, point, _vision.Normal, GetHitAngle(tree), GetBladeWidth(), GetDistanceToHitPoint(point));
        return true;
    }

    public bool HasValidTarget() => TryGetCurrentTarget(out _);

    /// <summary>The current target, while it is still on the swing's own tree (the point may move over the trunk).</summary>
    public bool IsTargetStillValid(AxeSwingContext? context, out AxeTargetData target)
    {
        target = AxeTargetData.Invalid;
        if (context is null || !TryGetCurrentTarget(out var current))
        {
            return false;
        }

        var initial = context.InitialTargetData.Tree;
        if (initial is null || !Alive(initial) || !ReferenceEquals(initial, current.Tree))
        {
            return false;
        }

        target = current;
        return true;
    }

    /// <summary>(0, a, 0): the joint angle on a fallen trunk's joint, the standing angle otherwise.</summary>
    public Vector3 GetHitAngle(TreeChopController? tree)
    {
        var standing = _animationConfig?.StandingTrunkHitAngle ?? 0f;
        var lying = _animationConfig?.MiniChopHitAngle ?? 30f;
        return new Vector3(0f, tree?.ChopConfig is { IsMiniChopMode: true } ? lying : standing, 0f);
    }

    public float GetBladeWidth() => _axe is not null && Alive(_axe) ? _axe.BladeWidth : 0f;

    public float GetDistanceToHitPoint(Vector3 point) =>
        _cameraTransform is not null && Alive(_cameraTransform) ? Vector3.Distance(_cameraTransform.position, point) : 0f;
}
