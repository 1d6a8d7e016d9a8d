namespace Calderwynfield.Achievements;

/// <summary>One achievement counter.</summary>
[Serializable]
public class AchievementCounterSaveData
{
    public AchievementCounterType Type;

    /// <summary>Its value, never negative.</summary>
    public int Value;

    /// <summary>A zero counter of the first type.</summary>
    public AchievementCounterSaveData()
    {
    }

    /// <summary>A counter of the type with the value.</summary>
    public AchievementCounterSaveData(AchievementCounterType type, int value)
    {
        Type = type;
        Value = value;
    }
}
