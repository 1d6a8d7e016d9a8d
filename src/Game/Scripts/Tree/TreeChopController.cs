using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>The component on every tree that can be hit.</summary>
public class TreeChopController : Behaviour
{
    [SerializeField] private TreeConfig? _treeConfig;
    [SerializeField] private TreeChopConfig? _chopConfig;

    /// <summary>The tree's shape and wood.</summary>
    public TreeConfig? TreeConfig => _treeConfig;

    /// <summary>The tree's chop tuning.</summary>
    public TreeChopConfig? ChopConfig => _chopConfig;

    /// <summary>One-time set-up with the tree's configurations; does nothing when already set up.</summary>
    public void Initialize(TreeChopConfig config, TreeConfig treeConfig)
    {
        if (_chopConfig is not null || _treeConfig is not null)
        {
            return;
        }

        _chopConfig = config;
        _treeConfig = treeConfig;
    }
}
