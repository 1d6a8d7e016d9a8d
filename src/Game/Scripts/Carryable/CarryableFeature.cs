using Calderwynfield.Managers;

namespace Calderwynfield.Carryables;

/// <summary>
/// The carryable items of the game scene: the template database (loaded once), the container registry and the item
/// registry that saves and restores every item, and the developer spawner when the desktop program asked for items.
/// </summary>
public sealed class CarryableFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => CarryableAssets.Files;

    public void BuildGameScene(SceneBuild build)
    {
        var database = CarryableAssets.LoadDatabase();
        var go = new Engine.GameObject("Carryables");
        go.AddComponent<ContainerManager>();
        var manager = go.AddComponent<CarryableManager>();
        manager.Database = database;
        if (DeveloperCarryableSpawner.RequestedItems.Count > 0)
        {
            go.AddComponent<DeveloperCarryableSpawner>().Manager = manager;
        }

        build.Share(manager);
    }
}
