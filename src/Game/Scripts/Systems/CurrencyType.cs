namespace Calderwynfield.Systems;

/// <summary>The player's currencies. Only <see cref="Soft"/> is earned and spent; <see cref="Hard"/> stays at 0.</summary>
public enum CurrencyType
{
    Soft = 0,
    Hard = 1,
}
