using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>The timber truck's trade: what its bed holds, how much more wood pays than other goods and how fast it drives its route.</summary>
public sealed class TimberTruckConfig : ConfigAsset
{
    /// <summary>Load units the bed holds before the truck leaves with the cargo (at least 1).</summary>
    public int MaxLoadUnits = 20;

    /// <summary>The factor on the reward of wood items (at least 0).</summary>
    public float WoodSaleMultiplier = 1.5f;

    /// <summary>The truck's speed along its route, metres per second (at least 0).</summary>
    public float MoveSpeed = 8f;

    protected override void OnValidate()
    {
        MaxLoadUnits = Math.Max(MaxLoadUnits, 1);
        WoodSaleMultiplier = Math.Max(WoodSaleMultiplier, 0f);
        MoveSpeed = Math.Max(MoveSpeed, 0f);
    }
}
