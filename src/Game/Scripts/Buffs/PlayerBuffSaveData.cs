namespace Calderwynfield.Buffs;

/// <summary>One granted player buff.</summary>
[Serializable]
public class PlayerBuffSaveData
{
    /// <summary>The buff's id, unique in the list.</summary>
    public string? BuffId;

    /// <summary>What it improves.</summary>
    public HouseConstructionBuffType BuffType;

    /// <summary>Its value, read as <see cref="ValueFormat"/> says.</summary>
    public float Value;

    /// <summary>How the value reads.</summary>
    public PlayerBuffValueFormat ValueFormat;

    /// <summary>What granted it.</summary>
    public string? SourceType;

    /// <summary>Which one granted it.</summary>
    public string? SourceId;
}
