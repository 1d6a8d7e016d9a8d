using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>A tool that writes its hooks into a log.</summary>
internal sealed class ProbeTool : Tool
{
    public List<string> Hooks { get; } = new();

    protected override void ApplyUpgradeLevel() => Hooks.Add("level " + UpgradeLevel);

    protected override void OnBlockStateChanged(bool isBlocked) => Hooks.Add("blocked " + isBlocked);

    protected override void OnShown() => Hooks.Add("shown");

    protected override void OnHidden() => Hooks.Add("hidden");
}

/// <summary>Configurations and tool objects made in code for the tools tests.</summary>
internal static class ToolFixtures
{
    /// <summary>An axe configuration with a unique id (kept in <see cref="ConfigAsset.Id"/>).</summary>
    public static AxeConfig AxeConfig(string name, bool unlocked = false, Action<AxeConfig>? configure = null) =>
        AssetDatabase.Create<AxeConfig>(name + "-" + Guid.NewGuid().ToString("N"), c =>
        {
            c.IsUnlockedByDefault = unlocked;
            c.MaxCondition = new UpgradeableFloat(1f, 2f);
            configure?.Invoke(c);
        });

    public static ChainsawConfig SawConfig(string name, bool unlocked = false) =>
        AssetDatabase.Create<ChainsawConfig>(name + "-" + Guid.NewGuid().ToString("N"), c => c.IsUnlockedByDefault = unlocked);

    /// <summary>An axe with its condition controller and a model child as its visual root.</summary>
    public static Axe Axe(AxeConfig config, Transform? parent = null)
    {
        var go = new GameObject(config.Id);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        var condition = go.AddComponent<AxeConditionController>();
        var axe = go.AddComponent<Axe>();
        axe.Config = config;
        axe.ConditionController = condition;
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        axe.VisualRoot = model;
        return axe;
    }

    public static Chainsaw Saw(ChainsawConfig config, Transform parent)
    {
        var go = new GameObject(config.Id);
        go.transform.SetParent(parent, false);
        var saw = go.AddComponent<Chainsaw>();
        saw.Config = config;
        return saw;
    }
}
