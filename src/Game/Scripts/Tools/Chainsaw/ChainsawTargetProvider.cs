using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>Turns the player's look rays into the chainsaw's target: the hittable tree, the hit and its distance.</summary>
public sealed class ChainsawTargetProvider : Behaviour
{
    [SerializeField] private Vision? _vision;
    [SerializeField] private Transform? _cameraTransform;

    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    /// <summary>The camera the cut is measured from.</summary>
    public Transform? CameraTransform
    {
        get
        {
            Resolve();
            return _cameraTransform;
        }
        set => _cameraTransform = value;
    }

    private void Resolve()
    {
        if (_vision is null || !Alive(_vision))
        {
            _vision = GetComponentInParent<Vision>();
        }

        if (_cameraTransform is null || !Alive(_cameraTransform))
        {
            _cameraTransform = _vision?.GetCameraTransform() ?? Camera.main?.transform;
        }
    }

    /// <summary>The looked-at tree; false when the look rays see no hittable tree.</summary>
    public bool TryGetCurrentTarget(out ChainsawTargetData target)
    {
        target = ChainsawTargetData.Invalid();
        Resolve();
        if (_vision is null || _vision.GetHittableObject() is not { } hittable || !Alive(hittable))
        {
            return false;
        }

        var tree = _vision.GetHittableTree() ?? hittable.GetComponent<TreeChopController>();
        if (tree is null || !Alive(tree))
        {
            return false;
        }

        var point = _vision.Position;
        target = new ChainsawTargetData(true, hittable, tree, point, _vision.Normal, _vision.HitAngle, GetDistanceToHitPoint(point));
        return true;
    }

    /// <summary>The straight distance from the camera to the point; 0 without a camera.</summary>
    public float GetDistanceToHitPoint(Vector3 point) => CameraTransform is { } camera ? Vector3.Distance(camera.position, point) : 0f;

    /// <summary>The current target is still on the initial target's tree.</summary>
    public bool IsTargetStillValid(ChainsawTargetData initial, out ChainsawTargetData current) =>
        TryGetCurrentTarget(out current) && initial.Tree is not null && ReferenceEquals(initial.Tree, current.Tree);
}
