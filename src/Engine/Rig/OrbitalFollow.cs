using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>How an orbit's offset is turned with its target.</summary>
public enum OrbitBindingMode
{
    /// <summary>The offset turns with the target's heading (yaw only); up stays world up.</summary>
    LockToTargetWithWorldUp,

    /// <summary>The offset is in world axes.</summary>
    WorldSpace,
}

/// <summary>Recentring of an orbit's heading back behind the target after a spell without input.</summary>
[Serializable]
public struct AxisRecentering
{
    /// <summary>Whether recentring happens.</summary>
    public bool Enabled;

    /// <summary>Seconds without input before recentring starts.</summary>
    public float WaitTime;

    /// <summary>Seconds recentring takes to bring the heading (nearly) home.</summary>
    public float RecenteringTime;
}

/// <summary>
/// Body stage: places the camera at <see cref="FollowOffset"/> from the follow target, turned by the target's
/// heading (per <see cref="BindingMode"/>) plus the horizontal axis <see cref="XAxis"/>.
/// </summary>
public sealed class OrbitalFollow : CameraStage
{
    private float _sinceInput;

    /// <summary>The offset from the target before heading is applied.</summary>
    [SerializeField] public Vector3 FollowOffset = new(0f, 5f, -10f);

    [SerializeField] public OrbitBindingMode BindingMode = OrbitBindingMode.LockToTargetWithWorldUp;

    /// <summary>When true another component drives the heading and this stage reads no input.</summary>
    [SerializeField] public bool HeadingIsSlaved;

    /// <summary>The heading offset in degrees and its input.</summary>
    [SerializeField] public AxisState XAxis = new();

    /// <summary>Bringing the heading back behind the target.</summary>
    [SerializeField] public AxisRecentering RecenterToTargetHeading = new() { Enabled = true, WaitTime = 1f, RecenteringTime = 2f };

    /// <inheritdoc />
    public override CameraStagePosition Stage => CameraStagePosition.Body;

    /// <summary>The heading in degrees the offset is turned by at the last update.</summary>
    public float Heading { get; private set; }

    /// <summary>Puts the heading back behind the target and clears the input at once.</summary>
    public void ResetHeading()
    {
        XAxis.Reset();
        _sinceInput = 0f;
    }

    /// <inheritdoc />
    public override void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        var had = !HeadingIsSlaved && XAxis.Update();
        _sinceInput = had ? 0f : _sinceInput + deltaTime;
        if (!had && RecenterToTargetHeading.Enabled && _sinceInput >= RecenterToTargetHeading.WaitTime)
        {
            // Exponential approach: about 1% of the offset is left after the recentring time.
            var rt = MathF.Max(1e-4f, RecenterToTargetHeading.RecenteringTime);
            var k = 1f - MathF.Exp(-4.6f * deltaTime / rt);
            XAxis.Value = Mathf.Abs(XAxis.Value) < 1e-3f ? 0f : XAxis.Value * (1f - k);
        }

        var target = vcam.Follow;
        if (target is null || !Alive(target))
        {
            return;
        }

        var targetYaw = BindingMode == OrbitBindingMode.WorldSpace ? 0f : target.rotation.eulerAngles.Y;
        Heading = targetYaw + XAxis.Value;
        state.Position = target.position + Vector3.Transform(FollowOffset, Quaternion.Euler(0f, Heading, 0f));
    }
}
