namespace Calderwynfield.Stamina;

/// <summary>A hook through which another part of the game changes stamina costs, fatigue costs and regeneration.</summary>
public interface IStaminaModifier
{
    float ModifyStaminaCost(StaminaAction action, float cost);

    float ModifyFatigueCost(StaminaAction action, float cost);

    float ModifyRegenRate(float rate);

    /// <summary>While true, every action is free.</summary>
    bool HasInfiniteStamina { get; }

    /// <summary>Once true, the stamina system drops the modifier.</summary>
    bool IsExpired { get; }
}
