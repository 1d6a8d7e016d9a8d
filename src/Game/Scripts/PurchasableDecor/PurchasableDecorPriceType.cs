namespace Calderwynfield.PurchasableDecor;

/// <summary>How a decoration is paid: soft currency, or one rewarded advertisement watched to the end.</summary>
public enum PurchasableDecorPriceType
{
    SoftCurrency = 0,
    RewardedAd = 1,
}
