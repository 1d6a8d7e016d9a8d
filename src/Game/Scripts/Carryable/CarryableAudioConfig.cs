using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>The sounds of a kind of carryable item: pickups, impacts, and how hard an impact must be to sound.</summary>
public sealed class CarryableAudioConfig : ConfigAsset
{
    /// <summary>One is picked at random when a pickup starts.</summary>
    public List<AudioClip?> PickupClips = new();

    /// <summary>Base volume of the pickup sound.</summary>
    public float PickupVolume = 1f;

    /// <summary>One is picked at random for an impact.</summary>
    public List<AudioClip?> ImpactClips = new();

    /// <summary>Lowest relative impact speed that may sound.</summary>
    public float MinImpactVelocity = 1.2f;

    /// <summary>Least time between two impact sounds of one item, seconds.</summary>
    public float ImpactCooldown = 0.15f;

    /// <summary>Layers whose objects count as solid for impact sounds.</summary>
    public int ImpactAllowedLayers = ~0;

    /// <summary>After a throw, impacts are ignored this long (contacts near the player at release), seconds.</summary>
    public float IgnoreImpactAfterDropTime = 0.12f;

    /// <summary>Volume factor by relative impact speed.</summary>
    public AnimationCurve ImpactVolumeByVelocity = AnimationCurve.Linear(0f, 0f, 10f, 1f);

    /// <summary>Overall factor of the item's impact sounds.</summary>
    public float ImpactVolumeMultiplier = 1f;

    /// <summary>Range of the random pitch of the item's sounds.</summary>
    public float PitchMin = 0.95f;

    /// <summary>Range of the random pitch of the item's sounds.</summary>
    public float PitchMax = 1.05f;

    /// <summary>Range of the random volume factor on top of the base volume.</summary>
    public float VolumeRandomMin = 0.95f;

    /// <summary>Range of the random volume factor on top of the base volume.</summary>
    public float VolumeRandomMax = 1.05f;
}
