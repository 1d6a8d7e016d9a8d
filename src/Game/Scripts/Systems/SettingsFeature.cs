using Calderwynfield.Managers;

namespace Calderwynfield.Systems;

/// <summary>The player's settings, made in the boot scene.</summary>
public sealed class SettingsFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => Settings.Create();
}
