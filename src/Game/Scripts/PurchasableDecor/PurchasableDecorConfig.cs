using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.PurchasableDecor;

/// <summary>
/// One decoration: its name and its price. Its <see cref="ConfigAsset.Id"/> (the file's name) is what the save
/// record stores once it is bought, so it never changes after release (a changed id loses the bought state).
/// </summary>
public sealed class PurchasableDecorConfig : ConfigAsset
{
    /// <summary>Localisation key of the name shown when looking at the decoration.</summary>
    public string NameLocalizationKey = string.Empty;

    /// <summary>Soft currency, or one rewarded advertisement.</summary>
    public PurchasableDecorPriceType PriceType = PurchasableDecorPriceType.SoftCurrency;

    /// <summary>The price in soft currency; used only with <see cref="PurchasableDecorPriceType.SoftCurrency"/>.</summary>
    public int SoftCurrencyPrice;

    public bool IsSoftCurrency => PriceType == PurchasableDecorPriceType.SoftCurrency;

    /// <summary>A new price: one rewarded advertisement, or the soft-currency price (never below 0).</summary>
    public Price CreatePrice() => PriceType == PurchasableDecorPriceType.RewardedAd
        ? new Price { Type = Systems.PriceType.Rewarded, Amount = 1 }
        : new Price { Type = Systems.PriceType.SoftCurrency, Amount = Math.Max(SoftCurrencyPrice, 0) };

    /// <summary>The localised name; empty when no key is set.</summary>
    public string GetLocalizedName() => string.IsNullOrEmpty(NameLocalizationKey) ? string.Empty : Localization.Get(NameLocalizationKey);
}
