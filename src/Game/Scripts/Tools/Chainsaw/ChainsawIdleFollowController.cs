/*
 * Each LateUpdate eases the follow root towards the hand point, position through a damped spring
 * and rotation through an exponential blend. One flag links the frames: while it is false, the
 * next frame with the saw shown copies the hand pose outright, and later frames are smoothed until
 * the saw should no longer be visible.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>Lets the chainsaw in the hands follow the hand point with a short lag; it snaps there on its first frame.</summary>
public sealed class ChainsawIdleFollowController : Behaviour
{
    [SerializeField] private Chainsaw? _chainsaw;
    [SerializeField] private Transform? _handPoint;
    [SerializeField] private Transform? _followRoot;
    [SerializeField] private float _followPositionSmoothTime = 0.08f;
    [SerializeField] private float _followRotationSmoothTime = 0.06f;

    private Vector3 _followVelocity;
    private bool _wasFollowingLastFrame;

    public Transform? HandPoint
    {
        get => _handPoint;
        set => _handPoint = value;
    }

    public Transform? FollowRoot
    {
        get => _followRoot;
        set => _followRoot = value;
    }

    public bool IsFollowing => _wasFollowingLastFrame;

    protected override void LateUpdate()
    {
        if (_chainsaw is null || !Alive(_chainsaw))
        {
            _chainsaw = GetComponent<Chainsaw>();
        }

        if (_chainsaw is null || _handPoint is null || _followRoot is null || !_chainsaw.ShouldBeVisible())
        {
            _wasFollowingLastFrame = false;
            _followVelocity = Vector3.Zero;
            return;
        }

        if (!_chainsaw.IsShown)
        {
            // A saw that should be visible but is not shown yet keeps flag and velocity as they
            // are, unlike the full reset above.
            return;
        }

        if (!_wasFollowingLastFrame)
        {
            _followRoot.position = _handPoint.position;
            _followRoot.rotation = _handPoint.rotation;
            _followVelocity = Vector3.Zero;
            _wasFollowingLastFrame = true;
            return;
        }

        var dt = Time.deltaTime;
        var smooth = MathF.Max(_followPositionSmoothTime, 0f);
        _followRoot.position = smooth > float.Epsilon
            ? Vector3Extensions.SmoothDamp(_followRoot.position, _handPoint.position, ref _followVelocity, smooth, float.PositiveInfinity, dt)
            : _handPoint.position;
        // The exponential makes the turn independent of frame rate: with 0.06 s smoothing, a 0.06
        // s frame covers 1 - 1/e, about 63 % of the remaining angle.
        var k = _followRotationSmoothTime > float.Epsilon ? 1f - MathF.Exp(-dt / _followRotationSmoothTime) : 1f;
        _followRoot.rotation = Quaternion.Slerp(_followRoot.rotation, _handPoint.rotation, k);
    }
}
