using Calderwynfield.Managers;

namespace Calderwynfield.Common;

/// <summary>The start-up object. It comes first in the boot scene, so it registers before the other services.</summary>
public sealed class StartupFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => Bootstrap.CreateInitializer();
}
