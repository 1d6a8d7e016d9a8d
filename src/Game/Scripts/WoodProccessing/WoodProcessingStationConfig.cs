using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The balance of one processing station: identity and kind, open price, name key, upgrade levels and their
/// prices, speed by level, the timings of the processing cycle and height offsets by item size. The upgrade
/// prices are worked out when the asset is authored (<see cref="RecalculateUpgradePrices"/>) and stored in it;
/// play only reads them.
/// </summary>
public sealed class WoodProcessingStationConfig : ConfigAsset
{
    public const float MinSpeedValue = 0.01f;

    public WoodProcessingStationType StationType = WoodProcessingStationType.None;

    /// <summary>Price of opening the station, in soft currency.</summary>
    public Price? Price = new();

    /// <summary>Localisation key of the station's display name.</summary>
    public string LocalName = string.Empty;

    /// <summary>Highest internal upgrade level; 9 means levels 0 to 9.</summary>
    public int MaxUpgradeLevel = 9;

    public int FirstUpgradePrice = 100;

    public int LastUpgradePrice = 5000;

    /// <summary>Normalised upgrade index (0..1) → interpolation factor between the first and the last price.</summary>
    public AnimationCurve? UpgradePriceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Stored upgrade prices; element 0 is the price of going from level 0 to 1.</summary>
    public List<int>? UpgradePrices;

    public float SpeedStartValue = 1f;

    public float SpeedMaxValue = 2f;

    public float MoveInputToProcessorDuration = 1f;

    public float ProcessingDuration = 2f;

    public float MoveOutputToStorageDuration = 0.5f;

    public float OutputSpawnProgress = 0.35f;

    public float InputDestroyProgress = 0.65f;

    public float MoveOutputToStorageArcHeight = 0.35f;

    public bool UseStorageArc = true;

    public float ProcessingHeightOffsetMiddle;

    public float ProcessingHeightOffsetLarge;

    public float StorageHeightOffsetMiddle;

    public float StorageHeightOffsetLarge;

    public bool EnableDebugLogs;

    /// <summary>Makes sure a price exists, then checks the cycle's timings.</summary>
    public bool IsValid()
    {
        EnsurePrice();
        return MoveInputToProcessorDuration >= 0f
               && MoveOutputToStorageDuration >= 0f
               && ProcessingDuration > 0f
               && OutputSpawnProgress is >= 0f and <= 1f
               && InputDestroyProgress is >= 0f and <= 1f;
    }

    /// <summary>A missing price becomes a soft-currency price of 0.</summary>
    public void EnsurePrice() => Price ??= new Price { Type = PriceType.SoftCurrency, Amount = 0 };

    /// <summary>The station's display name in the current language.</summary>
    public string GetName() => Localization.Get(LocalName);

    public bool IsMaxLevel(int level) => level >= MaxUpgradeLevel;

    /// <summary>The price of upgrading from <paramref name="level"/> to the next; 0 outside the stored list.</summary>
    public int GetUpgradePrice(int level) =>
        UpgradePrices is { } prices && level >= 0 && level < prices.Count ? prices[level] : 0;

    public int ClampUpgradeLevel(int level) => Math.Clamp(level, 0, Math.Max(0, MaxUpgradeLevel));

    /// <summary>The station's speed at a level, from the start value at level 0 to the max value at the top level.</summary>
    public float GetSpeedValue(int level)
    {
        if (MaxUpgradeLevel <= 0)
        {
            return SpeedStartValue;
        }

        var t = Math.Clamp(ClampUpgradeLevel(level) / (float)MaxUpgradeLevel, 0f, 1f);
        return SpeedStartValue + t * (SpeedMaxValue - SpeedStartValue);
    }

    public float GetProcessingHeightOffset(CarryableSizeCategory sizeCategory) => sizeCategory switch
    {
        CarryableSizeCategory.Large => ProcessingHeightOffsetLarge,
        CarryableSizeCategory.Middle => ProcessingHeightOffsetMiddle,
        _ => 0f,
    };

    public float GetStorageHeightOffset(CarryableSizeCategory sizeCategory) => sizeCategory switch
    {
        CarryableSizeCategory.Large => StorageHeightOffsetLarge,
        CarryableSizeCategory.Middle => StorageHeightOffsetMiddle,
        _ => 0f,
    };

    /// <summary>Rebuilds the stored upgrade prices along the curve from the first to the last price. Authoring only.</summary>
    public void RecalculateUpgradePrices()
    {
        var n = Math.Max(0, MaxUpgradeLevel);
        var prices = new List<int>(new int[n]);
        UpgradePrices = prices;
        if (n == 0)
        {
            return;
        }

        if (n == 1)
        {
            prices[0] = NormalizeUpgradePrice(FirstUpgradePrice);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            var y = Math.Clamp(AnimationCurve.EvaluateOrIdentity(UpgradePriceCurve, t), 0f, 1f);
            var raw = FirstUpgradePrice + y * (LastUpgradePrice - FirstUpgradePrice);
            prices[i] = NormalizeUpgradePrice(raw);
        }
    }

    /// <summary>The largest of 0 and the next multiple of ten at or above the raw price, minus one: every price ends in 9.</summary>
    public static int NormalizeUpgradePrice(float rawPrice) =>
        Math.Max(0, 10 * (int)MathF.Ceiling(rawPrice / 10f) - 1);

    protected override void OnValidate()
    {
        EnsurePrice();
        if (Price!.Amount < 0)
        {
            Price.Amount = 0;
        }

        MaxUpgradeLevel = Math.Max(0, MaxUpgradeLevel);
        FirstUpgradePrice = Math.Max(0, FirstUpgradePrice);
        LastUpgradePrice = Math.Max(0, LastUpgradePrice);
        SpeedStartValue = Math.Max(MinSpeedValue, SpeedStartValue);
        SpeedMaxValue = Math.Max(MinSpeedValue, SpeedMaxValue);
        UpgradePriceCurve ??= AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }

    protected override void OnEnable() => EnsurePrice();
}
