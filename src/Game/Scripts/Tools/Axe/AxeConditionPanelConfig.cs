using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>When the axe condition panel offers to repair every axe for a rewarded advertisement.</summary>
public sealed class AxeConditionPanelConfig : ConfigAsset
{
    /// <summary>The axe in hand's condition (0..1) below which the repair offer shows.</summary>
    public float RepairOfferConditionThreshold = 0.3f;

    /// <summary>Play time, seconds, before the repair offer shows at all (at least 0).</summary>
    public int RepairOfferMinimumPlaytimeSeconds = 1200;

    protected override void OnValidate()
    {
        RepairOfferConditionThreshold = Math.Clamp(RepairOfferConditionThreshold, 0f, 1f);
        RepairOfferMinimumPlaytimeSeconds = Math.Max(RepairOfferMinimumPlaytimeSeconds, 0);
    }
}
