using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The cut-depth grid of one choppable zone, in metres per layer and segment. A cell never holds more than its
/// layer's trunk radius; a hit may be spread over neighbouring cells by a <see cref="DamageDistributionProfile"/>,
/// and what does not fit into a full cell travels around the ring of its layer, alternating left and right and
/// weakening with distance. Every stored depth is rounded to a fixed number of decimals (halves away from zero),
/// so a grid restored from a save matches the live one. Nothing is allocated per hit.
/// </summary>
public sealed class TreeDamageModel
{
    private const float MinRadius = 0.001f;

    private readonly TreeConfig? _treeConfig;
    private readonly float[,] _damageMap;
    private readonly int _layerCount;
    private readonly int _segmentCount;
    private readonly int _depthDecimalPlaces;
    private int _appliedHitCount;
    private float _totalAccumulatedDamage;
    private float _maxDepth;
    private bool _hasAnyDamage;

    static TreeDamageModel() => EngineReset.Register(static () => OnAnyCellDepthChanged = null);

    /// <summary>Raised with (layer, segment, new depth) each time damage gives a cell a new depth; loads and clears stay silent.</summary>
    public static event Action<int, int, float>? OnAnyCellDepthChanged;

    /// <summary>A grid that keeps 2 decimals of depth.</summary>
    public TreeDamageModel(int layerCount, int segmentCount, TreeConfig? treeConfig)
        : this(layerCount, segmentCount, treeConfig, false, 2)
    {
    }

    /// <summary>
    /// A grid of at least 1 x 1 cells keeping <paramref name="depthDecimalPlaces"/> (0..4) decimals of depth.
    /// Depths are always rounded; <paramref name="useDepthQuantization"/> is kept for callers and changes nothing.
    /// </summary>
    public TreeDamageModel(int layerCount, int segmentCount, TreeConfig? treeConfig, bool useDepthQuantization, int depthDecimalPlaces)
    {
        _ = useDepthQuantization;
        _layerCount = Math.Max(layerCount, 1);
        _segmentCount = Math.Max(segmentCount, 1);
        _treeConfig = treeConfig;
        _depthDecimalPlaces = Math.Clamp(depthDecimalPlaces, 0, 4);
        _damageMap = new float[_layerCount, _segmentCount];
    }

    public int LayerCount => _layerCount;
    public int SegmentCount => _segmentCount;

    /// <summary>Successful damage applications (a chainsaw tick counts one per segment it cut).</summary>
    public int AppliedHitCount => _appliedHitCount;

    /// <summary>The sum of the damage asked for by successful applications, whether or not all of it fitted.</summary>
    public float TotalAccumulatedDamage => _totalAccumulatedDamage;

    /// <summary>The deepest cell, metres.</summary>
    public float MaxDepth => _maxDepth;

    public bool HasAnyDamage => _hasAnyDamage;

    /// <summary>The trunk's bottom radius; 0.001 without a tree configuration.</summary>
    public float TreeRadius => _treeConfig is not null ? _treeConfig.TreeBottomRadius : MinRadius;

    public bool IsValidLayer(int layerIndex) => layerIndex >= 0 && layerIndex < _layerCount;

    /// <summary>The greatest depth a cell of the layer may hold.</summary>
    public float GetLayerRadius(int layerIndex) =>
        _treeConfig is null ? MinRadius : MathF.Max(_treeConfig.GetRadiusByLayerIndex(layerIndex, _layerCount), MinRadius);

    /// <summary>The depth of a cell (the segment wraps around the ring); 0 for a layer outside the grid.</summary>
    public float GetDepth(int layerIndex, int segmentIndex) =>
        IsValidLayer(layerIndex) ? _damageMap[layerIndex, Wrap(segmentIndex)] : 0f;

    /// <summary>A new array holding the current depths.</summary>
    public float[,] CreateCopyOfDamageMap() => (float[,])_damageMap.Clone();

    /// <summary>
    /// Deepens the cut at a cell, spread by <paramref name="profile"/> when it has entries. True when some cell
    /// took depth; the hit then counts once and the whole amount adds to the total.
    /// </summary>
    public bool ApplyDamage(int layerIndex, int segmentIndex, float damageAmount, DamageDistributionProfile? profile)
    {
        if (!IsValidLayer(layerIndex) || !(damageAmount > 0f))
        {
            return false;
        }

        if (profile is not null && profile.Entries is { Count: > 0 } entries)
        {
            var changed = false;
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (!(entry.Weight > 0f))
                {
                    continue;
                }

                var layer = layerIndex + entry.LayerOffset;
                if (!IsValidLayer(layer))
                {
                    continue;
                }

                var share = entry.Weight * damageAmount;
                if (!(share > 0f))
                {
                    continue;
                }

                changed |= ApplyShare(layer, Wrap(segmentIndex + entry.SegmentOffset), share, profile);
            }

            if (!changed)
            {
                return false;
            }
        }
        else
        {
            var s = Wrap(segmentIndex);
            var old = _damageMap[layerIndex, s];
            var depth = NormalizedDepth(old + damageAmount, layerIndex);
            if (Mathf.Approximately(old, depth))
            {
                return false;
            }

            WriteCell(layerIndex, s, depth);
        }

        _appliedHitCount++;
        _totalAccumulatedDamage += damageAmount;
        RefreshStatistics(overwrite: true);
        return true;
    }

    /// <summary>
    /// Applies one chainsaw tick to weighted segments of one layer, each entry as its own <see cref="ApplyDamage"/>
    /// of weight × base (at most <paramref name="maxDepthGainPerSegment"/> when that is above 0). Reports the depth
    /// gained at the entries' own cells and how many of them gained; true when any did.
    /// </summary>
    public bool ApplyDamageToSegments(int layerIndex, IReadOnlyList<SegmentDamageWeight>? segments, float baseDamageAmount,
        out float appliedDamageAmount, out int affectedSegmentsCount, float maxDepthGainPerSegment, DamageDistributionProfile? profile)
    {
        appliedDamageAmount = 0f;
        affectedSegmentsCount = 0;
        if (!IsValidLayer(layerIndex) || !(baseDamageAmount > 0f) || segments is null || segments.Count == 0)
        {
            return false;
        }

        var any = false;
        for (var i = 0; i < segments.Count; i++)
        {
            var entry = segments[i];
            if (!(entry.Weight > 0f))
            {
                continue;
            }

            var amount = entry.Weight * baseDamageAmount;
            if (!(amount > 0f))
            {
                continue;
            }

            var s = Wrap(entry.SegmentIndex);
            var before = _damageMap[layerIndex, s];
            if (maxDepthGainPerSegment > 0f)
            {
                amount = MathF.Min(amount, maxDepthGainPerSegment);
            }

            if (!ApplyDamage(layerIndex, s, amount, profile))
            {
                continue;
            }

            var gain = MathF.Max(_damageMap[layerIndex, s] - before, 0f);
            if (gain > 0f)
            {
                appliedDamageAmount += gain;
                affectedSegmentsCount++;
                any = true;
            }
        }

        return any;
    }

    /// <summary>Replaces the grid (no statistics).</summary>
    public void LoadDamageMap(float[,]? sourceDamageMap) => LoadDamageMap(sourceDamageMap, 0, 0f, 0f);

    /// <summary>
    /// Replaces the grid with the overlapping part of a saved one (cells re-clamped and rounded; no cell events)
    /// and restores the statistics; the deepest depth never ends below the saved maximum.
    /// </summary>
    public void LoadDamageMap(float[,]? sourceDamageMap, int appliedHitCount, float totalAccumulatedDamage, float maxDepth)
    {
        Clear();
        if (sourceDamageMap is null)
        {
            return;
        }

        var layers = Math.Min(_layerCount, sourceDamageMap.GetLength(0));
        var segments = Math.Min(_segmentCount, sourceDamageMap.GetLength(1));
        for (var l = 0; l < layers; l++)
        {
            for (var s = 0; s < segments; s++)
            {
                _damageMap[l, s] = NormalizedDepth(sourceDamageMap[l, s], l);
            }
        }

        _appliedHitCount = Math.Max(appliedHitCount, 0);
        _totalAccumulatedDamage = totalAccumulatedDamage > 0f ? totalAccumulatedDamage : 0f;
        _maxDepth = maxDepth > 0f ? MathF.Min(maxDepth, TreeRadius) : 0f;
        RefreshStatistics(overwrite: false);
    }

    /// <summary>Every cell and statistic back to 0; no cell events.</summary>
    public void Clear()
    {
        Array.Clear(_damageMap);
        _appliedHitCount = 0;
        _totalAccumulatedDamage = 0f;
        _maxDepth = 0f;
        _hasAnyDamage = false;
    }

    // One share of a hit: fill the target cell, then carry what is left around the ring of the layer.
    private bool ApplyShare(int layer, int segment, float share, DamageDistributionProfile profile)
    {
        var remaining = share;
        var wrote = Offer(layer, segment, ref remaining, 1f);
        if (!(remaining > 0f) || _segmentCount < 2)
        {
            return wrote;
        }

        var farthest = _segmentCount / 2;
        for (var offset = 1; offset <= farthest; offset++)
        {
            var f = Falloff(offset, farthest, profile);
            var left = Wrap(segment - offset);
            wrote |= Offer(layer, left, ref remaining, f);
            if (!(remaining > 0f))
            {
                break;
            }

            var right = Wrap(segment + offset);
            if (right != left)
            {
                wrote |= Offer(layer, right, ref remaining, f);
                if (!(remaining > 0f))
                {
                    break;
                }
            }
        }

        return wrote;
    }

    // Gives a cell up to remaining × f of depth; each metre it takes costs 1 / f of the remaining budget.
    private bool Offer(int layer, int segment, ref float remaining, float f)
    {
        if (!(remaining > 0f) || !(f > float.Epsilon))
        {
            return false;
        }

        var radius = GetLayerRadius(layer);
        var old = _damageMap[layer, segment];
        if (old >= radius || radius - old <= 0f)
        {
            return false;
        }

        var depth = NormalizedDepth(old + MathF.Min(remaining * f, radius - old), layer);
        if (Mathf.Approximately(old, depth))
        {
            return false;
        }

        WriteCell(layer, segment, depth);
        remaining = MathF.Max(remaining - MathF.Max(depth - old, 0f) / f, 0f);
        return true;
    }

    // 1 at offset 1, falling linearly to the profile's minimum factor at the farthest offset.
    internal static float Falloff(int offset, int farthest, DamageDistributionProfile? profile)
    {
        if (profile is null || farthest < 2 || !profile.UseSameLayerRedistributionFalloff)
        {
            return 1f;
        }

        var t = Mathf.Clamp01((offset - 1f) / (farthest - 1f));
        return 1f + t * (Mathf.Clamp01(profile.SameLayerRedistributionMinFactor) - 1f);
    }

    private void WriteCell(int layer, int segment, float depth)
    {
        _damageMap[layer, segment] = depth;
        if (depth > 0f)
        {
            _hasAnyDamage = true;
        }

        if (depth > _maxDepth)
        {
            _maxDepth = depth;
        }

        OnAnyCellDepthChanged?.Invoke(layer, segment, depth);
    }

    private void RefreshStatistics(bool overwrite)
    {
        var deepest = 0f;
        var any = false;
        for (var l = 0; l < _layerCount; l++)
        {
            for (var s = 0; s < _segmentCount; s++)
            {
                var d = _damageMap[l, s];
                if (d > 0f)
                {
                    any = true;
                    if (d > deepest)
                    {
                        deepest = d;
                    }
                }
            }
        }

        _hasAnyDamage = any;
        _maxDepth = overwrite ? deepest : MathF.Max(deepest, Math.Clamp(_maxDepth, 0f, TreeRadius));
    }

    // Clamped to 0..layer radius (a value that is not a number counts as 0), then rounded half away from zero.
    private float NormalizedDepth(float depth, int layer)
    {
        var clamped = depth > 0f ? MathF.Min(depth, GetLayerRadius(layer)) : 0f;
        return Mathf.RoundHalfAwayFromZero(clamped, _depthDecimalPlaces);
    }

    private int Wrap(int segment) => ((segment % _segmentCount) + _segmentCount) % _segmentCount;
}
