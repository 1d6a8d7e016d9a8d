using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Tree;

/// <summary>
/// The trees: their configuration files, read at boot so the woods, chop settings and felling rules are registered,
/// and the choppable trees of the forests on the map's tree spots (shared as <see cref="ChoppableForests"/>).
/// </summary>
public sealed class TreesFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => TreeConfigAssets.Files;

    public void BuildGameScene(SceneBuild build) => build.Share(ChoppableForests.Build(build.Require<BuiltWorld>(this)));
}
