using System.Numerics;

namespace Calderwynfield.Tools;

/// <summary>
/// The record of one swing, from its start until it ends: its targets (the one it started at, the latest one
/// before the commit and the committed one), its timing and power, its random variation, the wood's answer to the
/// hit and the impact values resolved from it.
/// </summary>
public sealed class AxeSwingContext
{
    public AxeSwingContext(AxeTargetData initialTarget, bool isPerfectRhythmHit, AxeSwingVariation variation, Vector3 windupStartPosition,
        Quaternion windupStartRotation, float swingStartTime, float commitTime, float timingMultiplier, float powerMultiplier)
    {
        InitialTargetData = initialTarget;
        CurrentTargetData = initialTarget;
        CommittedTargetData = AxeTargetData.Invalid;
        IsPerfectRhythmHit = isPerfectRhythmHit;
        Variation = variation;
        WindupStartPosition = windupStartPosition;
        WindupStartRotation = windupStartRotation;
        SwingStartTime = swingStartTime;
        CommitTime = commitTime;
        TimingMultiplier = timingMultiplier;
        PowerMultiplier = powerMultiplier;
    }

    public AxeTargetData InitialTargetData { get; }
    public AxeTargetData CurrentTargetData { get; private set; }
    public AxeTargetData CommittedTargetData { get; private set; }

    /// <summary>Game time when the swing started.</summary>
    public float SwingStartTime { get; }

    /// <summary>Seconds after the start at which the tracking window ends.</summary>
    public float CommitTime { get; }

    public bool IsCommitted { get; private set; }
    public bool IsCanceled { get; private set; }
    public bool HitApplied { get; private set; }
    public Vector3 WindupStartPosition { get; }
    public Quaternion WindupStartRotation { get; }
    public Vector3 CommittedHitPoint { get; private set; }
    public Vector3 CommittedHitNormal { get; private set; }

    /// <summary>Scales the windup, strike, return, hit-stop, stick and pull-out durations.</summary>
    public float TimingMultiplier { get; }

    /// <summary>Multiplies the hit force.</summary>
    public float PowerMultiplier { get; }

    public AxeSwingVariation Variation { get; }
    public float WoodResistance { get; private set; } = 1f;
    public float CellHealth { get; private set; } = 1f;
    public float CutDepthNormalized { get; private set; }
    public float ResolvedHitStopDuration { get; private set; }
    public float ResolvedStickDuration { get; private set; }
    public float ResolvedPullOutDuration { get; private set; }
    public float ResolvedInsetDistance { get; private set; }
    public float ResolvedPullOutDistance { get; private set; }
    public float ResolvedMicroBounceDistance { get; private set; }
    public float ResolvedStrikePenetrationDistance { get; private set; }
    public float ResolvedCameraShakeForce { get; private set; }

    /// <summary>Finish after the pull-out, without the return to the hand.</summary>
    public bool SkipReturnToHand { get; private set; }

    /// <summary>The swing was started in the rhythm's perfect window.</summary>
    public bool IsPerfectRhythmHit { get; }

    public void UpdateCurrentTarget(AxeTargetData target)
    {
        if (CanUpdateTarget())
        {
            CurrentTargetData = target;
        }
    }

    public void Commit()
    {
        if (IsCommitted || IsCanceled)
        {
            return;
        }

        CommittedTargetData = CurrentTargetData;
        CommittedHitPoint = CurrentTargetData.HitPoint;
        CommittedHitNormal = CurrentTargetData.HitNormal;
        IsCommitted = true;
    }

    public void Cancel() => IsCanceled = true;

    public void MarkHitApplied() => HitApplied = true;

    public void MarkSkipReturnToHand() => SkipReturnToHand = true;

    /// <summary>Stores the wood's resistance (at least 0) and the hit cell's value (0..1); the cut depth is what is gone.</summary>
    public void SetImpactResponse(float woodResistance, float cellHealth)
    {
        WoodResistance = MathF.Max(0f, woodResistance);
        CellHealth = Math.Clamp(cellHealth, 0f, 1f);
        CutDepthNormalized = 1f - CellHealth;
    }

    /// <summary>Stores the impact values, each at least 0.</summary>
    public void SetResolvedContactData(float hitStop, float stick, float pullOut, float strikePenetration, float inset, float pullOutDistance,
        float microBounce, float cameraShake)
    {
        ResolvedHitStopDuration = MathF.Max(0f, hitStop);
        ResolvedStickDuration = MathF.Max(0f, stick);
        ResolvedPullOutDuration = MathF.Max(0f, pullOut);
        ResolvedStrikePenetrationDistance = MathF.Max(0f, strikePenetration);
        ResolvedInsetDistance = MathF.Max(0f, inset);
        ResolvedPullOutDistance = MathF.Max(0f, pullOutDistance);
        ResolvedMicroBounceDistance = MathF.Max(0f, microBounce);
        ResolvedCameraShakeForce = MathF.Max(0f, cameraShake);
    }

    public bool CanUpdateTarget() => !IsCommitted && !IsCanceled;

    public bool CanApplyHit() => IsCommitted && !IsCanceled && !HitApplied;

    public bool HasImpactResponse() => HitApplied;

    public bool HasResolvedContactData() =>
        ResolvedHitStopDuration > 0f || ResolvedStickDuration > 0f || ResolvedPullOutDuration > 0f || ResolvedInsetDistance > 0f ||
        ResolvedPullOutDistance > 0f || ResolvedMicroBounceDistance > 0f || ResolvedStrikePenetrationDistance > 0f ||
        ResolvedCameraShakeForce > 0f;
}
