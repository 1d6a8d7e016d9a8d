using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>One wood species: its name, how it takes damage and falls, how it sways, and its hit effects.</summary>
public class TreeWoodConfig : ConfigAsset
{
    /// <summary>Localisation key of the species name ("Tree_Pine" ...).</summary>
    public string LocalizationKey = string.Empty;

    /// <summary>The species as selling, tasks and the felled events know it.</summary>
    public WoodType WoodType = WoodType.None;

    /// <summary>Multiplies every damage amount before it reaches the damage grid.</summary>
    public float DamageMultiplier = 1f;

    /// <summary>Hardness felt by the axe: penetration, stick, pull-out and hit-stop timing.</summary>
    public float WoodResistance = 1f;

    /// <summary>Effect spawned at a hit on a standing tree.</summary>
    public GameObject? HitFX;

    /// <summary>The smaller effect spawned at a hit on a fallen trunk's joint.</summary>
    public GameObject? MiniHitFX;

    /// <summary>Seconds after which a spawned hit effect goes back to its pool.</summary>
    public float HitFXLifetime = 10f;

    /// <summary>Settings of the wood shavings thrown out of a cut.</summary>
    public TreeShavingsConfig? ShavingsConfig;

    /// <summary>Fall, impact and break sounds.</summary>
    public TreeAudioConfig? AudioConfig;

    /// <summary>Multiplies both fell thresholds; larger values make the tree harder to fell.</summary>
    public float FellingThresholdMultiplier = 1f;

    /// <summary>Multiplies the sway impulse of every hit reaction.</summary>
    public float AxeImpactMultiplier = 1f;

    /// <summary>Multiplies the sway impulse of hits and pushes.</summary>
    public float TreeSwayMultiplier = 1f;

    /// <summary>Multiplies the sway spring strength.</summary>
    public float TreeSpringStrengthMultiplier = 1f;

    /// <summary>Multiplies the sway damping.</summary>
    public float TreeDampingMultiplier = 1f;

    /// <summary>Axe wear per successful hit on this wood, before the axe's own wear resistance.</summary>
    public float ToolWearPerHit = 0.01f;

    /// <summary>The species name in the player's language.</summary>
    public string GetLocalizedName() => Localization.Get(LocalizationKey);
}
