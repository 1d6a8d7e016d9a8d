using Calderwynfield.Managers;

namespace Calderwynfield.Systems.Sound;

/// <summary>The background music of the game scene.</summary>
public sealed class MusicFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildGameScene(SceneBuild build) => MusicSystem.Create();
}
