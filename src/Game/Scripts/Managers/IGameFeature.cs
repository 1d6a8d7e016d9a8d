namespace Calderwynfield.Managers;

/// <summary>
/// One part of the game as the scenes see it: what it adds to the boot scene and what it adds to the game scene.
/// Every feature is registered with one line in <see cref="GameFeatures.All"/>; the scene builders run the list in
/// order, each step on its own, so a failing feature is logged and the rest of the scene is still built.
/// </summary>
public interface IGameFeature
{
    /// <summary>
    /// True for the scene flow and the services every start of the game needs (saving, settings, sound, the loading
    /// screens). Those also make the light game scene that tests fill with their own content; the map, the player
    /// and everything that stands on the map are not services.
    /// </summary>
    bool IsService => false;

    /// <summary>
    /// The feature's configuration files, read over their defaults in code before the boot scene's objects are
    /// made, in list order (a file that names another asset comes after it).
    /// </summary>
    IEnumerable<ConfigFile> Configs => [];

    /// <summary>Adds the feature's objects to the boot scene (services that live on into the game scene).</summary>
    void BuildBootScene(SceneBuild build)
    {
    }

    /// <summary>Adds the feature's objects to the game scene; runs again at every reload of the game scene.</summary>
    void BuildGameScene(SceneBuild build)
    {
    }
}
