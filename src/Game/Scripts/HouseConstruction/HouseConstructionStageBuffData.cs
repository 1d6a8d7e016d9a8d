using Calderwynfield.Buffs;

namespace Calderwynfield.HouseConstruction;

/// <summary>The permanent buff a house stage grants when its reward is claimed.</summary>
[Serializable]
public class HouseConstructionStageBuffData
{
    public HouseConstructionBuffType BuffType = HouseConstructionBuffType.None;

    /// <summary>The buff's size; a percent as its human value (10 means 10 %).</summary>
    public float Value;

    public PlayerBuffValueFormat ValueFormat = PlayerBuffValueFormat.Percent;

    /// <summary>Localisation key of the buff's title; the number is added by code.</summary>
    public string DescriptionLocalizationKey = string.Empty;

    /// <summary>Show "+" before a positive value.</summary>
    public bool ShowPlusSign = true;

    public bool IsEnabled = true;

    /// <summary>The stage grants this buff: it is enabled and has a type.</summary>
    public bool GrantsBuff => IsEnabled && BuffType != HouseConstructionBuffType.None;
}
