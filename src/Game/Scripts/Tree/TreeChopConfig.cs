using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>A tree's chop tuning.</summary>
public class TreeChopConfig : ConfigAsset
{
    /// <summary>Marks the small chop section of a fallen-trunk joint (the tools aim with the mini-chop blade angle).</summary>
    public bool IsMiniChopMode;
}
