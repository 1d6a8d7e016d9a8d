using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Tools;

/// <summary>An axe: its five stats by upgrade level, the damage multiplier by condition, its hit sounds and haptics.</summary>
public sealed class AxeConfig : ToolConfig
{
    /// <summary>Hit force before multipliers; it becomes the damage of the tree hit.</summary>
    public UpgradeableFloat Force = new();

    /// <summary>Length of the blade's contact line on the trunk, world units.</summary>
    public UpgradeableFloat BladeWidth = new();

    /// <summary>Condition of a fully sharp axe.</summary>
    public UpgradeableFloat MaxCondition = new();

    /// <summary>Divides the wear of every hit.</summary>
    public UpgradeableFloat WearResistance = new();

    /// <summary>x: normalised condition, y: damage multiplier of the next hit.</summary>
    public AnimationCurve? DamageMultiplierByCondition = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);

    /// <summary>Handling stat shown in the shop and the stat panel.</summary>
    public UpgradeableFloat Speed = new();

    /// <summary>Hit sounds, played in turn on successful hits.</summary>
    public List<AudioClip> HitClips = new();

    /// <summary>Haptic strength of a successful hit.</summary>
    public TapticTypes Taptic = TapticTypes.Light;

    public float GetForce(int level) => Force.Evaluate(level, MaxUpgradeLevel);

    public float GetBladeWidth(int level) => BladeWidth.Evaluate(level, MaxUpgradeLevel);

    public float GetMaxCondition(int level) => MaxCondition.Evaluate(level, MaxUpgradeLevel);

    public float GetWearResistance(int level) => WearResistance.Evaluate(level, MaxUpgradeLevel);

    public float GetSpeed(int level) => Speed.Evaluate(level, MaxUpgradeLevel);

    public override bool TryGetShopStatValue(ToolShopStatType statType, int level, out float value)
    {
        (value, var known) = statType switch
        {
            ToolShopStatType.AxeForce => (GetForce(level), true),
            ToolShopStatType.AxeSpeed => (GetSpeed(level), true),
            ToolShopStatType.AxeWearResistance => (GetWearResistance(level), true),
            ToolShopStatType.AxeBladeWidth => (GetBladeWidth(level), true),
            ToolShopStatType.AxeMaxCondition => (GetMaxCondition(level), true),
            _ => (0f, false),
        };
        return known;
    }
}
