using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.Tools;

/// <summary>
/// The player's tools: the configurations from Data/Config/Tools and the axes in the player's hands, kept by the
/// tools controller on the player object (shared as its <see cref="ToolsController"/>).
/// </summary>
public sealed class ToolsFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => ToolConfigAssets.Files;

    public void BuildGameScene(SceneBuild build) =>
        build.Share(ToolRigBuilder.Build(build.Require<PlayerManager>(this), ToolConfigAssets.LoadAll()));
}
