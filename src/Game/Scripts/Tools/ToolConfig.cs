using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// What describes a tool: its identity (the asset's <see cref="ConfigAsset.Id"/>) and category, how it is
/// unlocked and for what price, and its upgrade levels with the table of upgrade prices. The table is computed
/// whenever the asset is built or validated, so a configuration file never needs to carry it.
/// </summary>
public abstract class ToolConfig : ConfigAsset
{
    /// <summary>The tool's category.</summary>
    public ToolCategory Category = ToolCategory.Axe;

    /// <summary>The tool is owned from the start of the game.</summary>
    public bool IsUnlockedByDefault;

    /// <summary>How the tool is unlocked.</summary>
    public ToolUnlockType UnlockType = ToolUnlockType.Free;

    /// <summary>Unlock price in soft currency (with <see cref="ToolUnlockType.SoftCurrency"/>).</summary>
    public int SoftUnlockPrice;

    /// <summary>Rewarded advertisements that unlock the tool (with <see cref="ToolUnlockType.Rewarded"/>).</summary>
    public int RewardedAdsToUnlock;

    /// <summary>The highest internal upgrade level; levels run from 0 to this value.</summary>
    public int MaxUpgradeLevel = 9;

    /// <summary>Price of the step from level 0 to level 1.</summary>
    public int FirstUpgradePrice = 100;

    /// <summary>Price of the last step, into <see cref="MaxUpgradeLevel"/>.</summary>
    public int LastUpgradePrice = 5000;

    /// <summary>x: the normalised index of the upgrade step, y: the share of the way from the first to the last price.</summary>
    public AnimationCurve? UpgradePriceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Element i is the price of the step from level i to level i + 1.</summary>
    public int[] UpgradePrices = Array.Empty<int>();

    /// <summary>The tool is bought with soft currency.</summary>
    public bool IsSoftCurrency => UnlockType == ToolUnlockType.SoftCurrency;

    /// <summary>The tool is unlocked by watching advertisements.</summary>
    public bool IsRewarded => UnlockType == ToolUnlockType.Rewarded;

    /// <summary>The level clamped to 0..<see cref="MaxUpgradeLevel"/>.</summary>
    public int ClampUpgradeLevel(int level) => Math.Clamp(level, 0, Math.Max(0, MaxUpgradeLevel));

    /// <summary>True when the level is at least <see cref="MaxUpgradeLevel"/>.</summary>
    public bool IsMaxLevel(int level) => level >= MaxUpgradeLevel;

    /// <summary>The price of the next step from the current level, or 0 outside the table.</summary>
    public int GetUpgradePrice(int level) =>
        UpgradePrices is { } prices && level >= 0 && level < prices.Length ? prices[level] : 0;

    /// <summary>The level as the player reads it, counting from 1 (1 for a negative level).</summary>
    public int GetDisplayLevel(int internalLevel) => internalLevel < 0 ? 1 : Math.Min(internalLevel, MaxUpgradeLevel) + 1;

    /// <summary>The stat of the tool at a level for the shop; none in the base.</summary>
    public virtual bool TryGetShopStatValue(ToolShopStatType statType, int level, out float value)
    {
        value = 0f;
        return false;
    }

    /// <summary>Rebuilds <see cref="UpgradePrices"/> from the first and last price along the price curve.</summary>
    public void RecalculateUpgradePrices()
    {
        var n = Math.Max(0, MaxUpgradeLevel);
        UpgradePrices = new int[n];
        if (n == 0)
        {
            return;
        }

        if (n == 1)
        {
            UpgradePrices[0] = NormalizeUpgradePrice(FirstUpgradePrice);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var x = i / (float)(n - 1);
            var f = Math.Clamp(UpgradePriceCurve?.Evaluate(x) ?? x, 0f, 1f);
            UpgradePrices[i] = NormalizeUpgradePrice(FirstUpgradePrice + (f * (LastUpgradePrice - FirstUpgradePrice)));
        }
    }

    /// <summary>A price rounded up to the next ten, less one (100 gives 99, 712.5 gives 719); never below 0.</summary>
    public static int NormalizeUpgradePrice(float rawPrice)
    {
        var c = MathF.Ceiling(rawPrice / 10f);
        if (float.IsInfinity(c) || float.IsNaN(c))
        {
            return 0;
        }

        var result = (c * 10f) - 1f;
        return result <= 0f ? 0 : result >= int.MaxValue ? int.MaxValue : (int)result;
    }

    protected override void OnValidate() => RecalculateUpgradePrices();
}
