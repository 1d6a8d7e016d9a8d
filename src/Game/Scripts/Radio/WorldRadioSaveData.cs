namespace Calderwynfield.Radio;

/// <summary>The world radio: bought, and switched on.</summary>
[Serializable]
public class WorldRadioSaveData
{
    /// <summary>The radio was bought.</summary>
    public bool IsUnlocked;

    /// <summary>The radio is switched on.</summary>
    public bool IsTurnedOn;
}
