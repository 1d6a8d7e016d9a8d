namespace Calderwynfield.Stamina;

/// <summary>One cost row of the stamina configuration: stamina and fatigue taken per use (per second for running).</summary>
[Serializable]
public class StaminaActionData
{
    public StaminaAction Action;

    /// <summary>Stamina taken per use, never below 0.</summary>
    public float StaminaCost = 0.1f;

    /// <summary>Fatigue added per use, never below 0.</summary>
    public float FatigueCost = 0.01f;
}
