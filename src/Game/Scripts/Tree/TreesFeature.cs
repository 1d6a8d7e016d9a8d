using Calderwynfield.Managers;

namespace Calderwynfield.Tree;

/// <summary>The trees' configuration files, read at boot so the woods, chop settings and felling rules are registered.</summary>
public sealed class TreesFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => TreeConfigAssets.Files;
}
