using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>The settings every carryable item shares: the pickup animation, drag, the settling back to rest, the throw sound and the drop cooldown.</summary>
public sealed class CarryableGlobalConfig : ConfigAsset
{
    /// <summary>The id of the shipped global configuration.</summary>
    public const string DefaultId = "CarryableGlobalConfig";

    /// <summary>Base duration of the pickup animation, seconds.</summary>
    public float PickupDuration = 0.35f;

    /// <summary>Pickup durations for single load classes.</summary>
    public List<CarryWeightFloatOverride> PickupDurationByWeight = new();

    /// <summary>Base height of the pickup arc, metres.</summary>
    public float PickupArcHeight = 0.25f;

    /// <summary>Arc heights for single load classes.</summary>
    public List<CarryWeightFloatOverride> PickupArcHeightByWeight = new();

    /// <summary>Linear drag set on every item's body when it is created.</summary>
    public float Drag;

    /// <summary>Angular drag set on every item's body when it is created.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Least time after a throw (or a settle start) before an item may switch its physics off, seconds.</summary>
    public float DisablePhysicDelay = 2f;

    /// <summary>Linear speed below which an item counts as stopped.</summary>
    public float SleepVelocityThreshold = 0.05f;

    /// <summary>Angular speed below which an item counts as no longer turning.</summary>
    public float SleepAngularVelocityThreshold = 0.05f;

    /// <summary>Longest wait for an item to stop before its physics is switched off anyway, seconds.</summary>
    public float MaxWaitBeforeForceSleep = 5f;

    /// <summary>The throw sound of every item.</summary>
    public AudioClip? ThrowClip;

    /// <summary>Volume of the throw sound.</summary>
    public float ThrowVolume = 1f;

    /// <summary>Time after a throw during which the same item cannot be taken again, seconds.</summary>
    public float PickupCooldownAfterDrop = 0.5f;

    protected override void OnValidate()
    {
        PickupDuration = MathF.Max(PickupDuration, 0.01f);
        Clamp(PickupDurationByWeight, 0.01f);
        PickupArcHeight = MathF.Max(PickupArcHeight, 0f);
        Clamp(PickupArcHeightByWeight, 0f);
        Drag = MathF.Max(Drag, 0f);
        AngularDrag = MathF.Max(AngularDrag, 0f);
        DisablePhysicDelay = MathF.Max(DisablePhysicDelay, 0f);
        SleepVelocityThreshold = MathF.Max(SleepVelocityThreshold, 0f);
        SleepAngularVelocityThreshold = MathF.Max(SleepAngularVelocityThreshold, 0f);
        MaxWaitBeforeForceSleep = MathF.Max(MaxWaitBeforeForceSleep, 0f);
        ThrowVolume = MathF.Max(ThrowVolume, 0f);
        PickupCooldownAfterDrop = MathF.Max(PickupCooldownAfterDrop, 0f);
    }

    private static void Clamp(List<CarryWeightFloatOverride>? overrides, float minimum)
    {
        if (overrides is null)
        {
            return;
        }

        for (var i = 0; i < overrides.Count; i++)
        {
            var o = overrides[i];
            overrides[i] = new CarryWeightFloatOverride(o.Weight, MathF.Max(o.Value, minimum));
        }
    }
}
