using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>The shape and wood of one tree kind.</summary>
public class TreeConfig : ConfigAsset
{
    /// <summary>The tree's wood species.</summary>
    public TreeWoodConfig? Wood;
}
