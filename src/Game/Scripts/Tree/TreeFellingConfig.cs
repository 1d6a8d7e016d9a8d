using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>Whether a tree stands, may be pushed over, or falls.</summary>
public enum TreeFellingState
{
    Standing = 0,
    Pushable = 1,
    Felled = 2,
}

/// <summary>
/// The felling rule of one tree kind: how much of a layer, or of a run of neighbouring layers, must be cut for
/// the tree to fall, which cuts count, where the break is searched, and how a push steers the fall.
/// </summary>
public class TreeFellingConfig : ConfigAsset
{
    [SerializeField] private float _singleLayerFellThreshold = 0.72f;
    [SerializeField] private int _multiLayerNeighborCount = 3;
    [SerializeField] private float _multiLayerFellThreshold = 0.62f;
    [SerializeField] private float _meaningfulDamageDepthRatio = 0.2f;
    [SerializeField] private float _effectiveDamageExponent = 2f;
    [SerializeField] private int _minimumDeepSegmentsForFell = 2;
    [SerializeField] private float _deepCutDepthRatio = 0.55f;
    [SerializeField] private float _pushDirectionWeight = 0.65f;
    [SerializeField] private float _damageDirectionWeight = 0.35f;

    /// <summary>Whether the push mechanic is offered at all.</summary>
    public bool EnablePushAttempts = true;

    /// <summary>Progress to fell (0..1) from which the push button may be shown; at most the success threshold.</summary>
    public float PushPromptThreshold = 0.7f;

    /// <summary>Progress to fell (0..1) from which a push fells the tree.</summary>
    public float PushSuccessThreshold = 0.9f;

    /// <summary>Strength of the sway after a push that fails.</summary>
    public float FailedPushImpactMultiplier = 1.25f;

    [SerializeField] private int _breakPointSearchMinLayer;
    [SerializeField] private int _breakPointSearchMaxLayer = 4;
    [SerializeField] private int _fallDirectionNeighborLayers = 1;

    /// <summary>Effective damage ratio of one layer that fells the tree.</summary>
    public float SingleLayerFellThreshold => _singleLayerFellThreshold;

    /// <summary>Number of adjacent layers in a run.</summary>
    public int MultiLayerNeighborCount => _multiLayerNeighborCount;

    /// <summary>Mean effective damage ratio of a run that fells the tree.</summary>
    public float MultiLayerFellThreshold => _multiLayerFellThreshold;

    /// <summary>A cell counts for the effective ratio and the fall direction only when cut at least this fraction of its radius.</summary>
    public float MeaningfulDamageDepthRatio => _meaningfulDamageDepthRatio;

    /// <summary>Power applied to a cell's cut fraction, so deep cuts count more than in proportion.</summary>
    public float EffectiveDamageExponent => _effectiveDamageExponent;

    /// <summary>Deep-cut segments needed to fell or push.</summary>
    public int MinimumDeepSegmentsForFell => _minimumDeepSegmentsForFell;

    /// <summary>A segment is deep when cut at least this fraction of its layer radius.</summary>
    public float DeepCutDepthRatio => _deepCutDepthRatio;

    /// <summary>Weight of the push direction when a push fells the tree.</summary>
    public float PushDirectionWeight => _pushDirectionWeight;

    /// <summary>Weight of the cut's own fall direction when a push fells the tree.</summary>
    public float DamageDirectionWeight => _damageDirectionWeight;

    /// <summary>Lowest layer searched for the break.</summary>
    public int BreakPointSearchMinLayer => _breakPointSearchMinLayer;

    /// <summary>Highest layer searched for the break.</summary>
    public int BreakPointSearchMaxLayer => _breakPointSearchMaxLayer;

    /// <summary>Layers above and below the break that also steer the fall direction.</summary>
    public int FallDirectionNeighborLayers => _fallDirectionNeighborLayers;

    protected override void OnValidate()
    {
        _singleLayerFellThreshold = Mathf.Clamp01(_singleLayerFellThreshold);
        _multiLayerFellThreshold = Mathf.Clamp01(_multiLayerFellThreshold);
        _meaningfulDamageDepthRatio = Mathf.Clamp01(_meaningfulDamageDepthRatio);
        _deepCutDepthRatio = Mathf.Clamp01(_deepCutDepthRatio);
        PushPromptThreshold = Mathf.Clamp01(PushPromptThreshold);
        PushSuccessThreshold = Mathf.Clamp01(PushSuccessThreshold);
        _effectiveDamageExponent = Mathf.Clamp(_effectiveDamageExponent, 1f, 4f);
        _multiLayerNeighborCount = Math.Max(_multiLayerNeighborCount, 1);
        _minimumDeepSegmentsForFell = Math.Max(_minimumDeepSegmentsForFell, 0);
        _breakPointSearchMinLayer = Math.Max(_breakPointSearchMinLayer, 0);
        _fallDirectionNeighborLayers = Math.Max(_fallDirectionNeighborLayers, 0);
        _breakPointSearchMaxLayer = Math.Max(_breakPointSearchMaxLayer, _breakPointSearchMinLayer);
        _pushDirectionWeight = Mathf.Clamp01(_pushDirectionWeight);
        _damageDirectionWeight = Mathf.Clamp01(_damageDirectionWeight);
        if (_pushDirectionWeight <= 0f && _damageDirectionWeight <= 0f)
        {
            _damageDirectionWeight = 1f;
        }

        PushPromptThreshold = MathF.Min(PushPromptThreshold, PushSuccessThreshold);
        FailedPushImpactMultiplier = MathF.Max(FailedPushImpactMultiplier, 0f);
    }
}
