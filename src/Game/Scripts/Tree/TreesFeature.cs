using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Tree;

/// <summary>
/// The trees: their configuration files, read at boot so the woods, chop settings and felling rules are registered,
/// the choppable trees of the forests on the map's tree spots (shared as <see cref="ChoppableForests"/>) and the tree
/// save that keeps their cuts, felled trunks and branches between runs (shared as <see cref="TreeSaveManager"/>), and the
/// scene's one <see cref="TreeShavingsSystem"/> (shared too).
/// </summary>
public sealed class TreesFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => TreeConfigAssets.Files;

    public void BuildGameScene(SceneBuild build)
    {
        var forests = ChoppableForests.Build(build.Require<BuiltWorld>(this));
        build.Share(forests);
        build.Share(CreateSaveManager(forests));
        build.Share(new Engine.GameObject(nameof(TreeShavingsSystem)).AddComponent<TreeShavingsSystem>());
    }

    /// <summary>The scene's tree save over every tree of the forests.</summary>
    public static TreeSaveManager CreateSaveManager(ChoppableForests forests)
    {
        ArgumentNullException.ThrowIfNull(forests);
        var go = new Engine.GameObject(nameof(TreeSaveManager));
        go.SetActive(false);
        var manager = go.AddComponent<TreeSaveManager>();
        manager.AutoCollectOnAwake = false;
        manager.AutomaticRegrowConfig = TreeConfigAssets.AutomaticRegrowFile.Asset;
        manager.SetTreeProviders(forests.Trees.Select(t => t.GetComponent<TreeSaveStateProvider>()));
        go.SetActive(true);
        return manager;
    }
}
