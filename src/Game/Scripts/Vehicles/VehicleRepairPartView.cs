using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>One stage's broken and repaired objects and the effect played when it is repaired.</summary>
[Serializable]
public sealed class VehicleRepairPartView
{
    /// <summary>Shown while the stage is not repaired.</summary>
    public GameObject? BrokenPart;

    /// <summary>Shown once it is.</summary>
    public GameObject? RepairedPart;

    /// <summary>Played when the stage is repaired.</summary>
    public ParticleSystem? RepairFx;

    /// <summary>Shows the broken or the repaired object (missing objects are skipped).</summary>
    public void SetState(bool isRepaired)
    {
        if (BrokenPart is not null && EngineObject.Alive(BrokenPart))
        {
            BrokenPart.SetActive(!isRepaired);
        }

        if (RepairedPart is not null && EngineObject.Alive(RepairedPart))
        {
            RepairedPart.SetActive(isRepaired);
        }
    }

    /// <summary>Plays the repair effect from the start.</summary>
    public void PlayRepairFx() => VehicleRepair.Restart(RepairFx);
}
