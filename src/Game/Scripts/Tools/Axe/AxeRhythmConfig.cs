using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The axe's rhythm: the perfect window after a tapped swing, its bonuses and the momentum they build.</summary>
public sealed class AxeRhythmConfig : ConfigAsset
{
    public const string DefaultId = "AxeRhythm";

    /// <summary>Seconds from the end of a tapped swing to the opening of the perfect window.</summary>
    public float PerfectWindowDelay;

    /// <summary>Seconds the window stays open.</summary>
    public float PerfectWindowDuration = 0.18f;

    /// <summary>Unlock hit input when the window opens.</summary>
    public bool UnlockHitOnPerfectWindowStart = true;

    public float PerfectPowerMultiplier = 1.15f;

    /// <summary>Above 1 is faster.</summary>
    public float PerfectSpeedMultiplier = 1.08f;

    public float NormalPowerMultiplier = 1f;
    public float NormalSpeedMultiplier = 1f;
    public float PerfectMomentumGain = 1f;
    public float MomentumDecayPerSecond = 0.5f;
    public float MaxMomentum = 10f;

    /// <summary>Extra power at full momentum (0.2 is +20 %).</summary>
    public float MaxMomentumPowerBonus = 0.2f;

    /// <summary>Extra speed at full momentum.</summary>
    public float MaxMomentumSpeedBonus = 0.15f;
}
