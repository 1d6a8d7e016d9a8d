using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Tree;

/// <summary>The choppable trees of the forests, on the map's tree spots (shared as <see cref="ChoppableForests"/>).</summary>
public sealed class TreesFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build) => build.Share(ChoppableForests.Build(build.Require<BuiltWorld>(this)));
}
