namespace Calderwynfield.Stamina;

/// <summary>The player's fatigue, the remaining spell of infinite stamina and the two stamina tutorial flags.</summary>
[Serializable]
public class StaminaSaveData
{
    /// <summary>Fatigue accumulated so far.</summary>
    public float AccumulatedFatigue;

    /// <summary>Seconds left of infinite stamina.</summary>
    public float InfiniteStaminaRemainingSeconds;

    /// <summary>The refill tutorial was shown.</summary>
    public bool IsRefillTutorialCompleted;

    /// <summary>The stamina tutorial was shown.</summary>
    public bool IsStaminaTutorialCompleted;
}
