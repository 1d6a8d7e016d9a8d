using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Judges a tree's damage grid: finds the most damaged layer and the most damaged run of neighbouring layers in
/// the search band near the bottom of the choppable zone, weighs the cuts (shallow scratches count nothing, deep
/// cuts more than in proportion), and decides whether the tree stands, may be pushed over or falls, where it
/// breaks and toward which side. It keeps no memory between evaluations and allocates nothing.
/// </summary>
public sealed class TreeFellingEvaluator
{
    /// <summary>The figures of one layer.</summary>
    public readonly struct LayerEvaluationData
    {
        public int LayerIndex { get; }
        public float RawDamageRatio { get; }
        public float EffectiveDamageRatio { get; }
        public int DeepSegmentCount { get; }

        public LayerEvaluationData(int layerIndex, float rawDamageRatio, float effectiveDamageRatio, int deepSegmentCount)
        {
            LayerIndex = layerIndex;
            RawDamageRatio = rawDamageRatio;
            EffectiveDamageRatio = effectiveDamageRatio;
            DeepSegmentCount = deepSegmentCount;
        }
    }

    /// <summary>The figures of one run of neighbouring layers.</summary>
    public readonly struct MultiLayerEvaluationData
    {
        public int StartLayerIndex { get; }
        public int EndLayerIndex { get; }
        public float DamageRatio { get; }
        public int DeepSegmentCount { get; }
        public bool HasEnoughDeepSegments { get; }

        public MultiLayerEvaluationData(int startLayerIndex, int endLayerIndex, float damageRatio, int deepSegmentCount,
            bool hasEnoughDeepSegments)
        {
            StartLayerIndex = startLayerIndex;
            EndLayerIndex = endLayerIndex;
            DamageRatio = damageRatio;
            DeepSegmentCount = deepSegmentCount;
            HasEnoughDeepSegments = hasEnoughDeepSegments;
        }
    }

    private const float MinThresholdMultiplier = 0.01f;

    private readonly TreeFellingConfig? _config;

    public TreeFellingEvaluator(TreeFellingConfig? config) => _config = config;

    /// <summary>The verdict on the grid; <see cref="TreeFellingEvaluationResult.CreateStanding"/> for unusable input.</summary>
    public TreeFellingEvaluationResult Evaluate(TreeDamageModel? damageModel, Transform? treeTransform, float choppableHeight,
        float trunkBaseLocalY, TreeWoodConfig? woodConfig)
    {
        if (!IsValidInput(damageModel, treeTransform, choppableHeight))
        {
            return TreeFellingEvaluationResult.CreateStanding();
        }

        var config = _config!;
        var model = damageModel!;
        var layers = model.LayerCount;
        var min = Math.Clamp(config.BreakPointSearchMinLayer, 0, layers - 1);
        var max = Math.Max(Math.Min(config.BreakPointSearchMaxLayer, layers - 1), min);

        var critical = FindCriticalLayer(model, min, max);
        var run = EvaluateNeighborLayers(model, min, max);

        var local = CalculateLocalFallDirection(model, critical.LayerIndex);
        var world = CalculateWorldFallDirection(treeTransform, local);
        var breakHeight = TreeGeometryUtility.GetLayerCenterLocalY(critical.LayerIndex, trunkBaseLocalY, choppableHeight, layers);

        var k = GetFellingThresholdMultiplier(woodConfig);
        var single = k * config.SingleLayerFellThreshold;
        var multi = k * config.MultiLayerFellThreshold;

        var deepEnough = critical.DeepSegmentCount >= config.MinimumDeepSegmentsForFell;
        var fallsByLayer = deepEnough && critical.EffectiveDamageRatio >= single;
        var fallsByRun = run.HasEnoughDeepSegments && run.DamageRatio >= multi;
        var progress = CalculateProgressToFell(critical.EffectiveDamageRatio, run.DamageRatio, single, multi);

        var canShow = config.EnablePushAttempts && deepEnough && progress >= config.PushPromptThreshold;
        var canPush = config.EnablePushAttempts && deepEnough && progress >= config.PushSuccessThreshold;

        var state = fallsByLayer || fallsByRun
            ? TreeFellingState.Felled
            : deepEnough && progress >= config.PushSuccessThreshold
                ? TreeFellingState.Pushable
                : TreeFellingState.Standing;

        return new TreeFellingEvaluationResult(state, critical.LayerIndex, breakHeight, critical.EffectiveDamageRatio,
            critical.RawDamageRatio, run.DamageRatio, progress, critical.DeepSegmentCount, deepEnough, canShow, canPush,
            local, world);
    }

    /// <summary>
    /// Blends a push into the fall direction: the push weighed by the push weight plus the cut's own direction
    /// weighed by the damage weight. Everything else, the state included, is kept.
    /// </summary>
    public TreeFellingEvaluationResult ApplyPushDirection(TreeFellingEvaluationResult evaluationResult, Transform? treeTransform,
        Vector3 worldPushDirection)
    {
        if (treeTransform is null || !EngineObject.Alive(treeTransform))
        {
            return evaluationResult;
        }

        var pushWeight = _config is not null ? MathF.Max(_config.PushDirectionWeight, 0f) : 0f;
        var damageWeight = _config is not null ? MathF.Max(_config.DamageDirectionWeight, 0f) : 1f;
        var push = NormalizeHorizontal(worldPushDirection);
        var blend = push * pushWeight + evaluationResult.WorldFallDirection * damageWeight;
        var chosen = blend.LengthSquared() > float.Epsilon
            ? blend
            : push != Vector3.Zero ? push : evaluationResult.WorldFallDirection;

        var world = NormalizeHorizontal(chosen);
        var local = NormalizeHorizontal(treeTransform.InverseTransformDirection(world));
        return evaluationResult.WithFallDirections(local, world);
    }

    /// <summary>A configuration, a grid of at least one cell, a transform, a choppable height and a trunk radius.</summary>
    public bool IsValidInput(TreeDamageModel? damageModel, Transform? treeTransform, float choppableHeight) =>
        _config is not null && damageModel is not null && treeTransform is not null && EngineObject.Alive(treeTransform) &&
        damageModel.LayerCount >= 1 && damageModel.SegmentCount >= 1 &&
        choppableHeight > float.Epsilon && damageModel.TreeRadius > float.Epsilon;

    /// <summary>The raw ratio, the effective ratio and the deep segment count of one layer.</summary>
    public LayerEvaluationData EvaluateLayer(TreeDamageModel damageModel, int layerIndex)
    {
        var segments = damageModel.SegmentCount;
        var r = damageModel.GetLayerRadius(layerIndex);
        var meaningful = r * MeaningfulRatio;
        var deep = r * DeepRatio;
        var exponent = Exponent;
        var rawSum = 0f;
        var effectiveSum = 0f;
        var deepCount = 0;
        for (var s = 0; s < segments; s++)
        {
            var d = damageModel.GetDepth(layerIndex, s);
            var q = r > float.Epsilon ? Mathf.Clamp01(d / r) : 0f;
            rawSum += q;
            if (d >= meaningful)
            {
                effectiveSum += MathF.Pow(q, exponent);
            }

            if (d >= deep)
            {
                deepCount++;
            }
        }

        return new LayerEvaluationData(layerIndex, rawSum / segments, effectiveSum / segments, deepCount);
    }

    /// <summary>The most damaged layer of the band; ties go to the lower layer.</summary>
    public LayerEvaluationData FindCriticalLayer(TreeDamageModel damageModel, int minLayerIndex, int maxLayerIndex)
    {
        var best = CreateDefaultLayerData(minLayerIndex);
        for (var layer = minLayerIndex; layer <= maxLayerIndex; layer++)
        {
            var data = EvaluateLayer(damageModel, layer);
            bool better;
            if (!Mathf.Approximately(data.EffectiveDamageRatio, best.EffectiveDamageRatio))
            {
                better = data.EffectiveDamageRatio > best.EffectiveDamageRatio;
            }
            else if (!Mathf.Approximately(data.RawDamageRatio, best.RawDamageRatio))
            {
                better = data.RawDamageRatio > best.RawDamageRatio;
            }
            else
            {
                better = data.DeepSegmentCount > best.DeepSegmentCount;
            }

            if (better)
            {
                best = data;
            }
        }

        return best;
    }

    /// <summary>The run of neighbouring layers in the band with the highest mean effective ratio.</summary>
    public MultiLayerEvaluationData EvaluateNeighborLayers(TreeDamageModel damageModel, int minLayerIndex, int maxLayerIndex)
    {
        var configured = _config?.MultiLayerNeighborCount ?? 1;
        var n = configured <= 0 ? 1 : Math.Min(configured, damageModel.LayerCount);
        var minimumDeep = _config?.MinimumDeepSegmentsForFell ?? 0;
        var best = new MultiLayerEvaluationData(minLayerIndex, minLayerIndex, 0f, 0, false);
        for (var start = minLayerIndex; start + n - 1 <= maxLayerIndex; start++)
        {
            var sum = 0f;
            var deep = 0;
            for (var layer = start; layer < start + n; layer++)
            {
                var data = EvaluateLayer(damageModel, layer);
                sum += data.EffectiveDamageRatio;
                deep += data.DeepSegmentCount;
            }

            var ratio = sum / n;
            if (ratio > best.DamageRatio)
            {
                best = new MultiLayerEvaluationData(start, start + n - 1, ratio, deep, deep >= minimumDeep);
            }
        }

        return best;
    }

    /// <summary>The larger of the two ratios measured against their thresholds, 0..1.</summary>
    public static float CalculateProgressToFell(float criticalLayerDamageRatio, float neighborLayersDamageRatio,
        float singleLayerThreshold, float multiLayerThreshold)
    {
        var p1 = singleLayerThreshold > float.Epsilon ? criticalLayerDamageRatio / singleLayerThreshold : 0f;
        var p2 = multiLayerThreshold > float.Epsilon ? neighborLayersDamageRatio / multiLayerThreshold : 0f;
        return Mathf.Clamp01(MathF.Max(p1, p2));
    }

    /// <summary>
    /// The horizontal direction toward the cut around the break layer (and its neighbours), each meaningful cell
    /// weighed like the effective ratio; zero when the cuts cancel or the layer is outside the grid.
    /// </summary>
    public Vector3 CalculateLocalFallDirection(TreeDamageModel damageModel, int breakLayerIndex)
    {
        if (!damageModel.IsValidLayer(breakLayerIndex))
        {
            return Vector3.Zero;
        }

        var n = Math.Max(_config?.FallDirectionNeighborLayers ?? 0, 0);
        var from = Math.Max(breakLayerIndex - n, 0);
        var to = Math.Min(breakLayerIndex + n, damageModel.LayerCount - 1);
        var segments = damageModel.SegmentCount;
        var exponent = Exponent;
        var sum = Vector3.Zero;
        for (var layer = from; layer <= to; layer++)
        {
            var r = damageModel.GetLayerRadius(layer);
            var meaningful = r * MeaningfulRatio;
            for (var s = 0; s < segments; s++)
            {
                var d = damageModel.GetDepth(layer, s);
                if (d < meaningful)
                {
                    continue;
                }

                var q = r > float.Epsilon ? Mathf.Clamp01(d / r) : 0f;
                var w = MathF.Pow(q, exponent);
                if (w > 0f)
                {
                    sum += w * GetSegmentDirection(s, segments);
                }
            }
        }

        return NormalizeHorizontal(sum);
    }

    /// <summary>The local fall direction turned into the world, horizontal; zero without a transform.</summary>
    public static Vector3 CalculateWorldFallDirection(Transform? treeTransform, Vector3 localFallDirection)
    {
        if (treeTransform is null || !EngineObject.Alive(treeTransform) || localFallDirection == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        return NormalizeHorizontal(treeTransform.TransformDirection(localFallDirection));
    }

    /// <summary>The wood's felling threshold multiplier, at least 0.01; 1 without a wood.</summary>
    public static float GetFellingThresholdMultiplier(TreeWoodConfig? woodConfig)
    {
        if (woodConfig is null)
        {
            return 1f;
        }

        var k = woodConfig.FellingThresholdMultiplier;
        return k > MinThresholdMultiplier ? k : MinThresholdMultiplier;
    }

    /// <summary>The horizontal unit direction of a segment's centre: angle 0 along +z, growing toward +x.</summary>
    public static Vector3 GetSegmentDirection(int segmentIndex, int segmentCount)
    {
        var theta = (segmentIndex + 0.5f) * (MathF.PI * 2f) / Math.Max(segmentCount, 1);
        return new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
    }

    /// <summary>The direction with y dropped, normalised; zero when it does not normalise.</summary>
    public static Vector3 NormalizeHorizontal(Vector3 direction) => new Vector3(direction.X, 0f, direction.Z).normalized;

    /// <summary>An undamaged layer standing in before any layer is evaluated.</summary>
    public static LayerEvaluationData CreateDefaultLayerData(int fallbackLayerIndex) => new(fallbackLayerIndex, 0f, 0f, 0);

    private float MeaningfulRatio => _config?.MeaningfulDamageDepthRatio ?? 0f;
    private float DeepRatio => _config?.DeepCutDepthRatio ?? 0f;
    private float Exponent => _config?.EffectiveDamageExponent ?? 1f;
}
