namespace Calderwynfield.Buffs;

/// <summary>How a buff's value reads.</summary>
public enum PlayerBuffValueFormat
{
    /// <summary>A human percentage: 10 means 10 %.</summary>
    Percent = 0,

    /// <summary>A whole number.</summary>
    FlatInteger = 1,

    /// <summary>A plain number.</summary>
    FlatFloat = 2,
}
