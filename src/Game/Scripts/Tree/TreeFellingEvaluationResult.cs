using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The verdict on a tree's damage grid: its state, the break layer and height, the damage ratios behind it, how
/// close the tree is to falling, the push flags and the horizontal direction it falls to.
/// </summary>
public readonly struct TreeFellingEvaluationResult
{
    public TreeFellingState State { get; }

    /// <summary>The critical layer; −1 when nothing was evaluated.</summary>
    public int BreakLayerIndex { get; }

    /// <summary>Local height of the break layer's centre.</summary>
    public float BreakHeightLocal { get; }

    /// <summary>Effective damage ratio of the critical layer, 0..1.</summary>
    public float CriticalLayerDamageRatio { get; }

    /// <summary>Raw (mean cut fraction) damage ratio of the critical layer, 0..1.</summary>
    public float CriticalLayerRawDamageRatio { get; }

    /// <summary>Mean effective ratio of the best run of layers, 0..1.</summary>
    public float NeighborLayersDamageRatio { get; }

    /// <summary>How close the tree is to falling, 0..1.</summary>
    public float ProgressToFell { get; }

    public int DeepSegmentCountAtBreakLayer { get; }

    /// <summary>The critical layer has enough deep segments to fell or push.</summary>
    public bool HasMeaningfulBreakZone { get; }

    /// <summary>Horizontal unit fall direction in the tree's space, or zero.</summary>
    public Vector3 LocalFallDirection { get; }

    /// <summary>Horizontal unit fall direction in the world, or zero.</summary>
    public Vector3 WorldFallDirection { get; }

    /// <summary>The push button may be offered.</summary>
    public bool CanShowPushPrompt { get; }

    /// <summary>A push now fells the tree.</summary>
    public bool CanPushSuccessfully { get; }

    public TreeFellingEvaluationResult(TreeFellingState state, int breakLayerIndex, float breakHeightLocal,
        float criticalLayerDamageRatio, float criticalLayerRawDamageRatio, float neighborLayersDamageRatio,
        float progressToFell, int deepSegmentCountAtBreakLayer, bool hasMeaningfulBreakZone, bool canShowPushPrompt,
        bool canPushSuccessfully, Vector3 localFallDirection, Vector3 worldFallDirection)
    {
        State = state;
        BreakLayerIndex = breakLayerIndex;
        BreakHeightLocal = breakHeightLocal;
        CriticalLayerDamageRatio = Mathf.Clamp01(criticalLayerDamageRatio);
        CriticalLayerRawDamageRatio = Mathf.Clamp01(criticalLayerRawDamageRatio);
        NeighborLayersDamageRatio = Mathf.Clamp01(neighborLayersDamageRatio);
        ProgressToFell = Mathf.Clamp01(progressToFell);
        DeepSegmentCountAtBreakLayer = Math.Max(deepSegmentCountAtBreakLayer, 0);
        HasMeaningfulBreakZone = hasMeaningfulBreakZone;
        CanShowPushPrompt = canShowPushPrompt;
        CanPushSuccessfully = canPushSuccessfully;
        LocalFallDirection = TreeFellingEvaluator.NormalizeHorizontal(localFallDirection);
        WorldFallDirection = TreeFellingEvaluator.NormalizeHorizontal(worldFallDirection);
    }

    public bool IsFelled => State == TreeFellingState.Felled;
    public bool IsStanding => State == TreeFellingState.Standing;

    /// <summary>A standing tree with nothing evaluated: break layer −1, everything else zero.</summary>
    public static TreeFellingEvaluationResult CreateStanding() =>
        new(TreeFellingState.Standing, -1, 0f, 0f, 0f, 0f, 0f, 0, false, false, false, Vector3.Zero, Vector3.Zero);

    public static TreeFellingEvaluationResult CreatePushable(int breakLayerIndex, float breakHeightLocal,
        float criticalLayerDamageRatio, float criticalLayerRawDamageRatio, float neighborLayersDamageRatio,
        float progressToFell, int deepSegmentCountAtBreakLayer, bool hasMeaningfulBreakZone, bool canShowPushPrompt,
        bool canPushSuccessfully, Vector3 localFallDirection, Vector3 worldFallDirection) =>
        new(TreeFellingState.Pushable, breakLayerIndex, breakHeightLocal, criticalLayerDamageRatio, criticalLayerRawDamageRatio,
            neighborLayersDamageRatio, progressToFell, deepSegmentCountAtBreakLayer, hasMeaningfulBreakZone, canShowPushPrompt,
            canPushSuccessfully, localFallDirection, worldFallDirection);

    public static TreeFellingEvaluationResult CreateFelled(int breakLayerIndex, float breakHeightLocal,
        float criticalLayerDamageRatio, float criticalLayerRawDamageRatio, float neighborLayersDamageRatio,
        float progressToFell, int deepSegmentCountAtBreakLayer, bool hasMeaningfulBreakZone, bool canShowPushPrompt,
        bool canPushSuccessfully, Vector3 localFallDirection, Vector3 worldFallDirection) =>
        new(TreeFellingState.Felled, breakLayerIndex, breakHeightLocal, criticalLayerDamageRatio, criticalLayerRawDamageRatio,
            neighborLayersDamageRatio, progressToFell, deepSegmentCountAtBreakLayer, hasMeaningfulBreakZone, canShowPushPrompt,
            canPushSuccessfully, localFallDirection, worldFallDirection);

    /// <summary>A copy with a new world fall direction.</summary>
    public TreeFellingEvaluationResult WithWorldFallDirection(Vector3 worldFallDirection) =>
        WithFallDirections(LocalFallDirection, worldFallDirection);

    /// <summary>A copy with new local and world fall directions.</summary>
    public TreeFellingEvaluationResult WithFallDirections(Vector3 localFallDirection, Vector3 worldFallDirection) =>
        new(State, BreakLayerIndex, BreakHeightLocal, CriticalLayerDamageRatio, CriticalLayerRawDamageRatio,
            NeighborLayersDamageRatio, ProgressToFell, DeepSegmentCountAtBreakLayer, HasMeaningfulBreakZone, CanShowPushPrompt,
            CanPushSuccessfully, localFallDirection, worldFallDirection);
}
