namespace Calderwynfield.Tools;

/// <summary>What the rhythm gives a new swing: perfect or not, its power and speed multipliers, the momentum after it.</summary>
public readonly record struct AxeRhythmResult(bool IsPerfect, float PowerMultiplier, float SpeedMultiplier, float MomentumAfterEvaluation)
{
    public static AxeRhythmResult Normal(float power, float speed, float momentum) => new(false, power, speed, momentum);

    public static AxeRhythmResult Perfect(float power, float speed, float momentum) => new(true, power, speed, momentum);
}
