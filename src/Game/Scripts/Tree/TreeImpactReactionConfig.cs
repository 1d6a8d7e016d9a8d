using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>How a standing tree sways when it is hit or a push fails: the impulse, the limits and the spring.</summary>
public class TreeImpactReactionConfig : ConfigAsset
{
    /// <summary>Least damage of one hit that gives any sway.</summary>
    public float MinDamageToReact = 0.01f;

    /// <summary>Base strength of the sway impulse of one hit.</summary>
    public float ImpactStrengthMultiplier = 1f;

    /// <summary>Extra factor on chainsaw damage, so that its frequent small ticks do not spin the tree up.</summary>
    public float ChainsawImpactMultiplier = 0.15f;

    /// <summary>Least time between two chainsaw impulses, seconds.</summary>
    public float ChainsawMinReactionInterval = 0.1f;

    /// <summary>Each tilt angle is clamped to ± this, degrees.</summary>
    public float MaxTiltAngle = 6f;

    /// <summary>Longest tilt velocity, degrees per second.</summary>
    public float MaxAngularVelocity = 120f;

    /// <summary>Spring constant pulling the tilt back to rest.</summary>
    public float SpringStrength = 60f;

    /// <summary>Velocity damping.</summary>
    public float Damping = 14f;

    /// <summary>Share of an impulse that goes to pitch (about the tree's local x axis).</summary>
    public float PitchInfluence = 1f;

    /// <summary>Share of an impulse that goes to roll (about the tree's local z axis).</summary>
    public float RollInfluence = 1f;

    protected override void OnValidate()
    {
        ChainsawImpactMultiplier = MathF.Max(ChainsawImpactMultiplier, 0f);
        ChainsawMinReactionInterval = MathF.Max(ChainsawMinReactionInterval, 0f);
    }
}
