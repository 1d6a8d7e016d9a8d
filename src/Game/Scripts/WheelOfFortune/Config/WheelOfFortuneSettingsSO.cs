using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>The wheel's tuning: its sectors, the draw's rarity weights and the spin's motion and timing.</summary>
public sealed class WheelOfFortuneSettingsSO : ConfigAsset
{
    /// <summary>Number of sectors; the sector angle is 360 / this.</summary>
    public int PrizesAmount = 12;

    /// <summary>Non-negative weight of each rarity, by the rarity's value.</summary>
    public float[] RarityChances = [60f, 25f, 11f, 4f];

    /// <summary>Local x angle the lever is pulled to (degrees).</summary>
    public float LeverAngle = 75f;

    /// <summary>Seconds of each lever movement, down and back.</summary>
    public float LeverRotateDuration;

    /// <summary>True turns the face by negative z angles.</summary>
    public bool Clockwise;

    /// <summary>Half-width of the stop window round the sector's centre (degrees).</summary>
    public float TargetAngleOffset = 5f;

    /// <summary>Top speed (degrees per second).</summary>
    public float MaxSpeed = 720f;

    /// <summary>Speeding up (degrees per second squared).</summary>
    public float Acceleration = 720f;

    /// <summary>Braking (degrees per second squared).</summary>
    public float Deceleration = 360f;

    /// <summary>Full turns during which the face speeds up again whenever it is below top speed.</summary>
    public float MininimumRotations = 3f;

    /// <summary>Seconds of the final settle onto the stop angle.</summary>
    public float SlowDownDuration = 3f;

    /// <summary>Seconds of one pointer flick, out and back.</summary>
    public float PointerRotationDuration = 0.4f;

    /// <summary>Degrees the pointer flicks out.</summary>
    public float PointerAngleOffset = 30f;

    /// <summary>Strength of the won sector's scale punch.</summary>
    public float PrizeViewPunchScale = 0.2f;

    /// <summary>Seconds of that punch.</summary>
    public float PrizeViewPunchScaleDuration = 0.3f;

    /// <summary>Seconds from the win to the prize effect.</summary>
    public float DelayToFx = 0.15f;

    /// <summary>Seconds from the prize effect to the doors.</summary>
    public float DelayToSpawnPrizeAfterFx = 0.5f;

    /// <summary>Impulse scale of the push that throws the prize out of the chute.</summary>
    public float PrizePushForce = 0.7f;

    /// <summary>The sector angle in degrees (360 for fewer than one sector).</summary>
    public float SectorAngle => 360f / Math.Max(1, PrizesAmount);
}
