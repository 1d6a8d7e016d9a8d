using System.Globalization;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>One prize of the wheel of fortune. Its id is what the save stores, so it never changes once shipped.</summary>
public sealed class WheelOfFortunePrizeSO : ConfigAsset
{
    /// <summary>Stable unique id of the prize.</summary>
    public string PrizeId = string.Empty;

    /// <summary>Rarity class for the draw and the sector's colour.</summary>
    public Rarity Rarity = Rarity.Default;

    /// <summary>The effect granted when the prize is taken.</summary>
    public WheelOfFortunePrizeTypes RewardType = WheelOfFortunePrizeTypes.SoftCurrency;

    /// <summary>Localisation key of the text shown while looking at the lying prize; blank takes the type's key.</summary>
    public string CursorTextLocalizationKey = string.Empty;

    /// <summary>Money paid by a money prize.</summary>
    public int SoftCurrencyAmount;

    /// <summary>Seconds of an infinite stamina prize.</summary>
    public float EffectDurationSeconds;

    /// <summary>Money paid by an axe prize when no axe needs restoring.</summary>
    public int FallbackSoftCurrencyAmount;

    /// <summary>The shown name: the asset's name, else its id.</summary>
    public string DisplayName => string.IsNullOrEmpty(name) ? PrizeId : name;

    /// <summary>Whether the id is set and the type's amount is sane; logs what is wrong.</summary>
    public bool Validate()
    {
        if (string.IsNullOrWhiteSpace(PrizeId))
        {
            return false;
        }

        switch (RewardType)
        {
            case WheelOfFortunePrizeTypes.SoftCurrency when SoftCurrencyAmount <= 0:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune prize '{0}' has invalid soft currency amount {1}.", PrizeId, SoftCurrencyAmount));
                return false;
            case WheelOfFortunePrizeTypes.RestoreAllAxes when FallbackSoftCurrencyAmount < 0:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune prize '{0}' has invalid fallback amount {1}.", PrizeId, FallbackSoftCurrencyAmount));
                return false;
            case WheelOfFortunePrizeTypes.InfiniteStamina when EffectDurationSeconds <= 0f:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune prize '{0}' has invalid infinite stamina duration {1}.", PrizeId, EffectDurationSeconds));
                return false;
            default:
                return true;
        }
    }

    /// <summary>The sector's label: the amount of a money prize, otherwise empty.</summary>
    public string GetDisplayAmountText()
    {
        if (string.IsNullOrWhiteSpace(CursorTextLocalizationKey))
        {
            Debug.LogWarning($"Wheel Of Fortune prize '{PrizeId}' has empty cursor text localization key.");
        }

        return RewardType == WheelOfFortunePrizeTypes.SoftCurrency && SoftCurrencyAmount > 0
            ? SoftCurrencyAmount.ToString(CultureInfo.InvariantCulture)
            : string.Empty;
    }
}
