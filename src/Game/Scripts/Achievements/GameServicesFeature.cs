using Calderwynfield.Managers;

namespace Calderwynfield.Achievements;

/// <summary>The game-services handler (sign-in, achievements, review), made in the boot scene.</summary>
public sealed class GameServicesFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => PlayStoreServicesHandler.Create();
}
