using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>A chainsaw: its stats by upgrade level, how the saw moves through a cut, its damage ticks and its fuel.</summary>
public sealed class ChainsawConfig : ToolConfig
{
    /// <summary>Damage multiplier by upgrade level.</summary>
    public UpgradeableFloat Power = new();

    /// <summary>Fuel economy by upgrade level; higher burns less per tick.</summary>
    public UpgradeableFloat FuelEfficiency = new();

    // Cut motion.
    public float MoveToTreeDuration = 0.18f;
    public AnimationCurve? MoveToTreeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float ForwardCutMoveSpeed = 0.7f;
    public float BackwardMoveSpeed = 1.2f;
    public float TargetFollowSmoothTime = 0.06f;
    public AnimationCurve? StandingStartTargetUnlockCurve = new(
        new Keyframe(0f, 0.12f, 0f, 0f), new Keyframe(0.15f, 0.25f, 0f, 0f), new Keyframe(0.35f, 0.6f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public float StandingCommittedCutTravelRatio = 0.25f;
    public float StandingMaxDepthPerSegmentPerTickRatio = 0.25f;
    public AnimationCurve? DepthResistanceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float MinCutMoveSpeedMultiplier = 0.35f;
    public float MaxCutMoveSpeedMultiplier = 1f;
    public float TargetLostGraceTime = 0.15f;
    public float InvalidTargetGraceTime = 0.2f;
    public float MaxCutDistance = 3f;
    public float MaxRuntimeDistanceToCutTree = 2.2f;
    public float MaxStartPositionDriftDistance = 0.9f;
    public float BladeSurfaceOffset = 0.015f;
    public float MaxAllowedLookAngleLoss = 40f;
    public Vector3 CuttingRotationOffsetEuler = Vector3.Zero;
    public Vector3 MiniChopCuttingRotationOffsetEuler = new(180f, 0f, 0f);

    // Damage.
    public float DamageTicksPerSecond = 8f;
    public float DamagePerTick = 0.08f;
    public float ActiveBladeWidth = 0.25f;
    public float DamageAxisAdvancePerTick = 0.01f;
    public int MaxAffectedSegments = 5;
    public AnimationCurve? SegmentDamageFalloffCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    public float MinSegmentDamageWeight = 0.05f;
    public float NeighborLayerDamageMultiplier = 0.2f;

    // Fuel.
    public float FuelCostPerDamageTick = 0.01f;
    public float MinFuelToStartCutting = 0.001f;

    // Presentation.
    public float FeedbackCooldown = 0.08f;

    // Fuel panel.
    public float LowFuelThreshold = 0.3f;
    public float RewardedFuelRestoreAmount = 0.25f;
    public float ShowOnFuelChangedDuration = 2f;
    public float AutoHideDelay = 2f;
    public bool KeepVisibleWhileChainsawActive = true;

    // Refuel station.
    public int FullRefuelPrice = 500;
    public float FullFuelThreshold = 0.999f;

    public ChainsawConfig() => Category = ToolCategory.ChainSaw;

    public float GetPower(int level) => Power.Evaluate(level, MaxUpgradeLevel);

    public float GetFuelEfficiency(int level) => FuelEfficiency.Evaluate(level, MaxUpgradeLevel);

    /// <summary>Damage of one tick at the level.</summary>
    public float GetDamagePerTick(int level) => DamagePerTick * MathF.Max(GetPower(level), 0.01f);

    /// <summary>Fuel burnt by one tick that removed wood at the level.</summary>
    public float GetFuelCostPerDamageTick(int level) => FuelCostPerDamageTick / MathF.Max(GetFuelEfficiency(level), 0.01f);

    public override bool TryGetShopStatValue(ToolShopStatType statType, int level, out float value)
    {
        (value, var known) = statType switch
        {
            ToolShopStatType.ChainsawPower => (GetPower(level), true),
            ToolShopStatType.ChainsawFuelEfficiency => (GetFuelEfficiency(level), true),
            _ => (0f, false),
        };
        return known;
    }
}
