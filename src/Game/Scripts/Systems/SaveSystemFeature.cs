using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Systems;

/// <summary>The save system, made in the boot scene; it lives on through every game scene.</summary>
public sealed class SaveSystemFeature : IGameFeature
{
    /// <summary>The autosave's period and cooldowns.</summary>
    public static readonly ConfigFile<AutoSaveConfig> AutoSaveFile = ConfigFile.Of<AutoSaveConfig>("Saving/AutoSaveConfig");

    public bool IsService => true;

    public IEnumerable<ConfigFile> Configs => [AutoSaveFile];

    public void BuildBootScene(SceneBuild build) => new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
}
