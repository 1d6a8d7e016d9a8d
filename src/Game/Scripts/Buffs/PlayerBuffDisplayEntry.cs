namespace Calderwynfield.Buffs;

/// <summary>One line of the applied-buffs list: a type's summed value in one format.</summary>
public readonly record struct PlayerBuffDisplayEntry(HouseConstructionBuffType BuffType, PlayerBuffValueFormat ValueFormat, float Value);
