using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>Turns a tool configuration's unlock rule into a <see cref="Price"/>.</summary>
public static class ToolUnlockPriceFactory
{
    /// <summary>A new unlock price of the tool (free tools cost 0 soft currency), or none without a configuration.</summary>
    public static Price? CreateUnlockPrice(ToolConfig? toolConfig) => toolConfig?.UnlockType switch
    {
        null => null,
        ToolUnlockType.SoftCurrency => new Price { Type = PriceType.SoftCurrency, Amount = toolConfig.SoftUnlockPrice },
        ToolUnlockType.Rewarded => new Price { Type = PriceType.Rewarded, Amount = toolConfig.RewardedAdsToUnlock },
        _ => new Price { Type = PriceType.SoftCurrency, Amount = 0 },
    };
}
