using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The swing's pose rules: the hit rotation that turns the blade to the trunk, the impact points and the random spread.</summary>
public partial class AxeController
{
    /// <summary>
    /// The blade's rotation at a target: the camera's level heading × the hit angle × the blade and body offsets
    /// (the lying ones, with the tilt sign, on a fallen trunk's joint) × the swing's spread × a small turn toward
    /// the surface normal.
    /// </summary>
    public Quaternion CalculateHitRotation(AxeTargetData target)
    {
        if (_cameraTransform is null || _animationConfig is null)
        {
            return _motionDriver?.GetCurrentRotation() ?? Quaternion.Identity;
        }

        var c = _animationConfig;
        var cameraForward = _cameraTransform.forward;
        var level = cameraForward - Vector3.up * Vector3.Dot(cameraForward, Vector3.up);
        if (level.LengthSquared() <= float.Epsilon)
        {
            level = cameraForward;
        }

        var look = Quaternion.LookRotation(level.normalized, Vector3.up);
        var angle = Quaternion.Euler(target.HitAngle);
        var lying = target.Tree?.ChopConfig is { IsMiniChopMode: true };
        var blade = lying
            ? c.LyingTargetBladeRotationOffset with { Z = c.LyingTargetBladeRotationOffset.Z * _currentLyingBladeTiltSign }
            : c.TargetBladeRotationOffset;
        var tilt = lying ? c.LyingTargetBodyTiltOffset : c.TargetBodyTiltOffset;
        var variation = _currentSwingContext?.Variation;
        var variationBlade = variation is { } v1 ? Quaternion.Euler(v1.BladeRotationOffset) : Quaternion.Identity;
        var variationTilt = variation is { } v2 ? Quaternion.Euler(v2.BodyTiltOffset) : Quaternion.Identity;
        var normalOffset = Quaternion.Identity;
        if (target.HitNormal.LengthSquared() > float.Epsilon)
        {
            var n = _cameraTransform.InverseTransformDirection(target.HitNormal.normalized);
            var yaw = Math.Clamp(n.X * c.MaxNormalYawOffset, -c.MaxNormalYawOffset, c.MaxNormalYawOffset);
            var pitch = Math.Clamp(-n.Y * c.MaxNormalPitchOffset, -c.MaxNormalPitchOffset, c.MaxNormalPitchOffset);
            normalOffset = Quaternion.Euler(pitch, yaw, 0f);
        }

        return look * angle * Quaternion.Euler(blade) * variationBlade * Quaternion.Euler(tilt) * variationTilt * normalOffset;
    }

    /// <summary>The way the blade goes into the wood: the hit rotation of the committed target × forward.</summary>
    public Vector3 GetInsetDirection() =>
        _currentSwingContext is { } context
            ? CalculateHitRotation(context.CommittedTargetData) * Vector3.forward
            : (_motionDriver?.GetCurrentRotation() ?? Quaternion.Identity) * Vector3.forward;

    /// <summary>The target's hit point moved by the swing's spread.</summary>
    public Vector3 GetSurfacePoint(AxeTargetData target) =>
        target.HitPoint + (_currentSwingContext?.Variation.HitPositionOffset ?? Vector3.Zero);

    /// <summary>Where the blade rests after it bit: the surface point pushed in by the resolved penetration.</summary>
    public Vector3 GetStrikePenetrationPosition(AxeTargetData target) =>
        _currentSwingContext is { } context
            ? GetSurfacePoint(context.CommittedTargetData) + GetInsetDirection() * context.ResolvedStrikePenetrationDistance
            : GetSurfacePoint(target);

    /// <summary>Back out of the cut; straight back for a direction with no length at all.</summary>
    public static Vector3 GetPullOutDirection(Vector3 insetDirection) =>
        insetDirection.LengthSquared() <= float.Epsilon ? Vector3.back : (-insetDirection).normalized;

    /// <summary>A fresh spread, drawn from the shared random source in a fixed order.</summary>
    public AxeSwingVariation GenerateSwingVariation()
    {
        var c = _animationConfig;
        if (c is null)
        {
            return AxeSwingVariation.Neutral;
        }

        var windup = Draw(c.WindupDurationMultiplierRange);
        var strike = Draw(c.StrikeDurationMultiplierRange);
        var ret = Draw(c.ReturnDurationMultiplierRange);
        var power = Draw(c.PowerMultiplierRange);
        var stick = Draw(c.StickDurationMultiplierRange);
        var pullOut = Draw(c.PullOutDurationMultiplierRange);
        var pullOutDistance = Draw(c.PullOutDistanceMultiplierRange);
        var jitterFrequency = Draw(c.StickJitterFrequencyMultiplierRange);
        var hitOffset = Draw(c.HitPositionOffsetRandom);
        var bladeOffset = Draw(c.BladeRotationRandom);
        var tiltOffset = Draw(c.BodyTiltRandom);
        var windupPosition = Draw(c.WindupPositionRandom);
        var windupRotation = Draw(c.WindupRotationRandom);
        var jitterPosition = Draw(c.StickJitterPositionAmplitudeRandom);
        var jitterRotation = Draw(c.StickJitterRotationAmplitudeRandom);
        return new AxeSwingVariation(windup, strike, ret, power, hitOffset, bladeOffset, tiltOffset, windupPosition, windupRotation, stick,
            pullOut, pullOutDistance, jitterFrequency, jitterPosition, jitterRotation);
    }

    /// <summary>
    /// The impact values from the wood's answer: harder wood lengthens the hold, stick and pull-out, pulls out
    /// further and shakes the camera more, but lets the blade sink in less; a deeper cut lengthens them all.
    /// </summary>
    public void ResolveContactData()
    {
        if (_currentSwingContext is not { } s || _animationConfig is not { } c)
        {
            return;
        }

        var r = s.WoodResistance - 1f;
        var d = s.CutDepthNormalized;
        var t = s.TimingMultiplier;
        var v = s.Variation;
        var hitStop = Math.Clamp(t * c.HitStopDuration * (1f + r * c.HitStopResistanceMultiplier) * (1f + d * c.HitStopCutDepthMultiplier),
            c.HitStopMinDuration, c.HitStopMaxDuration);
        var stick = Math.Clamp(
            t * c.StickDuration * v.StickDurationMultiplier * (1f + r * c.StickResistanceMultiplier) * (1f + d * c.StickCutDepthMultiplier),
            c.StickMinDuration, c.StickMaxDuration);
        var pullOut = Math.Clamp(
            t * c.PullOutDuration * v.PullOutDurationMultiplier * (1f + r * c.PullOutResistanceMultiplier) * (1f + d * c.PullOutCutDepthMultiplier),
            c.PullOutMinDuration, c.PullOutMaxDuration);
        var penetration = Math.Clamp(
            c.StrikePenetrationDistance * (1f - r * c.StrikePenetrationResistanceMultiplier) * (1f + d * c.StrikePenetrationCutDepthMultiplier),
            c.StrikePenetrationMinDistance, c.StrikePenetrationMaxDistance);
        var inset = Math.Clamp(
            c.ContactInsetDistance * (1f - r * c.ContactInsetResistanceMultiplier) * (1f + d * c.ContactInsetCutDepthMultiplier),
            c.ContactInsetMinDistance, c.ContactInsetMaxDistance);
        var pullOutDistance = MathF.Max(0f,
            c.PullOutDistance * v.PullOutDistanceMultiplier * (1f + r * c.PullOutResistanceMultiplier) * (1f + d * c.PullOutCutDepthMultiplier));
        var microBounce = MathF.Max(0f,
            c.MicroBounceDistance * (1f + r * c.MicroBounceResistanceMultiplier) * (1f + d * c.MicroBounceCutDepthMultiplier));
        var axeForce = _axe is not null && Alive(_axe) ? _axe.Force : 0f;
        var shake = Math.Clamp(
            (c.BaseCameraShakeForce + axeForce * c.CameraShakeForceFromAxePower) * (1f + r * c.CameraShakeResistanceMultiplier) *
            (1f + d * c.CameraShakeCutDepthMultiplier), c.CameraShakeMinForce, c.CameraShakeMaxForce);
        s.SetResolvedContactData(hitStop, stick, pullOut, penetration, inset, pullOutDistance, microBounce, shake);
    }

    private static float Draw(Vector2 range) => Rng.Range(range.X, range.Y);

    private static Vector3 Draw(Vector3 r) => new(Rng.Range(-r.X, r.X), Rng.Range(-r.Y, r.Y), Rng.Range(-r.Z, r.Z));
}
