using Calderwynfield.Managers;

namespace Calderwynfield.Systems.Sound;

/// <summary>The sound service (interface sounds, events, footsteps), made in the boot scene.</summary>
public sealed class SoundFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => SoundSystem.Create();
}
