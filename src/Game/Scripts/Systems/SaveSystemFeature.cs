using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Systems;

/// <summary>The save system, made in the boot scene; it lives on through every game scene.</summary>
public sealed class SaveSystemFeature : IGameFeature
{
    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
}
