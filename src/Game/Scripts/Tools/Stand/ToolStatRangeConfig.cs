using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The smallest and largest value of every shop stat over a list of tools at all their levels, so that a stat bar
/// shows where a tool stands among all of them. The ranges are computed once, on the first query.
/// </summary>
public sealed class ToolStatRangeConfig : ConfigAsset
{
    /// <summary>The tools the ranges are computed over.</summary>
    public ToolConfig?[] ToolConfigs = Array.Empty<ToolConfig?>();

    /// <summary>A copy of the ranges for inspection, filled by <see cref="RecalculateCachedRanges"/>.</summary>
    [SerializeField] private StatRangeCacheEntry[] _cachedRanges = Array.Empty<StatRangeCacheEntry>();

    private readonly Dictionary<ToolShopStatType, StatRangeRuntimeData> _runtimeRanges = new();
    private bool _isRuntimeCacheInitialized;

    /// <summary>The inspection copy of the ranges (empty until <see cref="RecalculateCachedRanges"/>).</summary>
    public IReadOnlyList<StatRangeCacheEntry> CachedRanges => _cachedRanges;

    /// <summary>The range of a stat; 0, 0 and false when no tool has it.</summary>
    public bool TryGetRange(ToolShopStatType statType, out float min, out float max)
    {
        EnsureRuntimeCache();
        if (_runtimeRanges.TryGetValue(statType, out var range) && range.HasValues)
        {
            min = range.MinValue;
            max = range.MaxValue;
            return true;
        }

        min = 0f;
        max = 0f;
        return false;
    }

    /// <summary>True when the tools' values of the stat differ.</summary>
    public bool HasMeaningfulRange(ToolShopStatType statType)
    {
        EnsureRuntimeCache();
        return _runtimeRanges.TryGetValue(statType, out var range) && range.HasMeaningfulRange;
    }

    /// <summary>
    /// Where a raw value stands in the stat's range, 0..1 (clamped); 1 when every tool has the same value; 0 and
    /// false when no tool has the stat.
    /// </summary>
    public bool TryGetNormalizedValue(ToolShopStatType statType, float rawValue, out float normalized)
    {
        EnsureRuntimeCache();
        normalized = 0f;
        if (!_runtimeRanges.TryGetValue(statType, out var range) || !range.HasValues)
        {
            return false;
        }

        if (range.HasMeaningfulRange)
        {
            var span = range.MaxValue - range.MinValue;
            normalized = span == 0f ? 0f : Math.Clamp((rawValue - range.MinValue) / span, 0f, 1f);
        }
        else
        {
            normalized = 1f;
        }

        return true;
    }

    /// <summary>The normalised value of the tool's stat at a level; 0 and false when the tool has no such stat.</summary>
    public bool TryGetNormalizedValue(ToolConfig? toolConfig, ToolShopStatType statType, int level, out float normalized)
    {
        normalized = 0f;
        if (toolConfig is null || !toolConfig.TryGetShopStatValue(statType, level, out var raw))
        {
            return false;
        }

        return TryGetNormalizedValue(statType, raw, out normalized);
    }

    /// <summary>Builds the ranges unless they are built.</summary>
    public void EnsureRuntimeCache()
    {
        if (!_isRuntimeCacheInitialized)
        {
            BuildRuntimeCache();
        }
    }

    /// <summary>Rebuilds the ranges and their inspection copy.</summary>
    public void RecalculateCachedRanges()
    {
        BuildRuntimeCache();
        _cachedRanges = _runtimeRanges
            .Select(p => new StatRangeCacheEntry
            {
                StatType = p.Key,
                HasValues = p.Value.HasValues,
                HasMeaningfulRange = p.Value.HasMeaningfulRange,
                MinValue = p.Value.MinValue,
                MaxValue = p.Value.MaxValue,
            })
            .ToArray();
    }

    /// <summary>Forgets the ranges (the asset was edited); the next query builds them again.</summary>
    public void InvalidateRuntimeCache()
    {
        _isRuntimeCacheInitialized = false;
        _runtimeRanges.Clear();
    }

    protected override void OnValidate() => InvalidateRuntimeCache();

    private void BuildRuntimeCache()
    {
        _runtimeRanges.Clear();
        foreach (var stat in Enum.GetValues<ToolShopStatType>())
        {
            if (stat != ToolShopStatType.None)
            {
                _runtimeRanges[stat] = CalculateRange(stat);
            }
        }

        _isRuntimeCacheInitialized = true;
    }

    private StatRangeRuntimeData CalculateRange(ToolShopStatType stat)
    {
        if (ToolConfigs is not { Length: > 0 })
        {
            return StatRangeRuntimeData.CreateEmpty();
        }

        var has = false;
        var min = 0f;
        var max = 0f;
        foreach (var config in ToolConfigs)
        {
            if (config is null || !Alive(config))
            {
                continue;
            }

            for (var level = 0; level <= Math.Max(0, config.MaxUpgradeLevel); level++)
            {
                if (!config.TryGetShopStatValue(stat, level, out var value))
                {
                    continue;
                }

                if (!has)
                {
                    min = max = value;
                    has = true;
                }
                else
                {
                    min = Math.Min(min, value);
                    max = Math.Max(max, value);
                }
            }
        }

        if (!has)
        {
            return StatRangeRuntimeData.CreateEmpty();
        }

        return new StatRangeRuntimeData(true, !ApproximatelyEqual(min, max), min, max);
    }

    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>The range of one stat.</summary>
public readonly record struct StatRangeRuntimeData(bool HasValues, bool HasMeaningfulRange, float MinValue, float MaxValue)
{
    public static StatRangeRuntimeData CreateEmpty() => new(false, false, 0f, 0f);

    public static StatRangeRuntimeData Create(float value) => new(true, false, value, value);
}

/// <summary>The inspection copy of one stat's range.</summary>
[Serializable]
public sealed class StatRangeCacheEntry
{
    public ToolShopStatType StatType;
    public bool HasValues;
    public bool HasMeaningfulRange;
    public float MinValue;
    public float MaxValue;
}
