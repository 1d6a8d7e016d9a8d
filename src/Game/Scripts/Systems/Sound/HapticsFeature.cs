using Calderwynfield.Managers;

namespace Calderwynfield.Systems.Sound;

/// <summary>The haptics service, made in the boot scene.</summary>
public sealed class HapticsFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => VibrateSystem.Create();
}
