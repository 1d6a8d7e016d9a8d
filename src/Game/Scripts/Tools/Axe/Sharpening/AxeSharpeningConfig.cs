using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>How well the blade's tilt sits on the grindstone.</summary>
public enum AxeSharpeningZone
{
    None = 0,
    Valid = 1,
    Ideal = 2,
}

/// <summary>
/// The tuning of the grindstone: the tilt bands and their restore rates, the swipe sensitivities, the movement
/// energy that counts as drawing the blade across the stone, the pose smoothing and the grinding sound.
/// Restore rates are in condition units, so an axe with a larger maximum takes longer.
/// </summary>
public sealed class AxeSharpeningConfig : ConfigAsset
{
    public const string DefaultId = "AxeSharpening";

    /// <summary>The first entries that run the step-by-step hint with the unneeded swipe axis blocked.</summary>
    public int TutorialSessionsCount = 3;

    /// <summary>Flight time of the axe to the sharpening point, seconds.</summary>
    public float AttachDuration = 0.35f;

    /// <summary>Extra local rotation of the axe at the sharpening point, degrees.</summary>
    public Vector3 BaseLocalEulerOffset;

    /// <summary>Tilt on entry, outside the valid band, so that the player first finds the angle.</summary>
    public float StartTiltAngle = 30f;

    public float StartCrossOffset;

    public float ValidAngleMin = -20f;
    public float ValidAngleMax = 20f;
    public float IdealAngleMin = -6f;
    public float IdealAngleMax = 6f;

    /// <summary>Condition restored per second in the valid band.</summary>
    public float NormalRecoverPerSecond = 0.08f;

    /// <summary>Condition restored per second in the ideal band.</summary>
    public float IdealRecoverPerSecond = 0.2f;

    /// <summary>Limit of the cross offset either side of the centre.</summary>
    public float MaxCrossOffset = 0.2f;

    /// <summary>Limit of the tilt either side, degrees.</summary>
    public float MaxTiltAngle = 30f;

    /// <summary>Cross offset per pixel of horizontal swipe.</summary>
    public float HorizontalSwipeSensitivity = 0.0025f;

    /// <summary>Tilt in degrees per pixel of vertical swipe.</summary>
    public float VerticalSwipeSensitivity = 0.12f;

    public float HorizontalMovementDecayPerSecond = 0.01f;

    /// <summary>The movement energy at which the blade counts as moving along the stone.</summary>
    public float MinHorizontalMovementEnergyForSharpening = 0.0015f;

    public float PosePositionLerpSpeed = 14f;
    public float PoseRotationLerpSpeed = 14f;

    /// <summary>Extra roll about the local x axis per unit of cross offset, degrees.</summary>
    public float RollFromCrossOffset = 12f;

    public float ValidAnglePitch = 1f;
    public float IdealAnglePitch = 1.12f;
    public float PitchChangeSpeed = 3.5f;
    public float ValidAngleVolume = 0.8f;
    public float IdealAngleVolume = 1f;
    public float VolumeChangeSpeed = 3f;

    /// <summary>How long a new presentation state must last before it shows, seconds.</summary>
    public float ZoneSwitchDelay = 0.08f;

    /// <summary>The zone of a tilt; both bands are inclusive.</summary>
    public AxeSharpeningZone ZoneOf(float tilt)
    {
        if (tilt >= IdealAngleMin && tilt <= IdealAngleMax)
        {
            return AxeSharpeningZone.Ideal;
        }

        return tilt >= ValidAngleMin && tilt <= ValidAngleMax ? AxeSharpeningZone.Valid : AxeSharpeningZone.None;
    }

    /// <summary>The cap of the movement energy: twice the threshold (never below the threshold).</summary>
    public float MovementEnergyCap => MathF.Max(MinHorizontalMovementEnergyForSharpening, 2f * MinHorizontalMovementEnergyForSharpening);
}
