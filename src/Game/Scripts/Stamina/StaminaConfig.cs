using Calderwynfield.Engine;

namespace Calderwynfield.Stamina;

/// <summary>The stamina tuning: the maximum, its fatigue floor and the cost rows of the actions.</summary>
public class StaminaConfig : ConfigAsset
{
    /// <summary>Maximum stamina without fatigue (at least 0.01).</summary>
    public float MaxStamina = 1f;

    /// <summary>Floor of the current maximum (at least 0.01).</summary>
    public float MinMaxStamina = 0.2f;

    /// <summary>The cost rows; an action without a row is free.</summary>
    public List<StaminaActionData> Actions = new();

    protected override void OnValidate()
    {
        MaxStamina = Math.Max(MaxStamina, 0.01f);
        MinMaxStamina = Math.Max(MinMaxStamina, 0.01f);
        foreach (var row in Actions)
        {
            if (row is not null)
            {
                row.StaminaCost = Math.Max(row.StaminaCost, 0f);
                row.FatigueCost = Math.Max(row.FatigueCost, 0f);
            }
        }
    }
}
