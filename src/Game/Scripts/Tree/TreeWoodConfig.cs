using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>A tree's wood species as the player sees it.</summary>
public class TreeWoodConfig : ConfigAsset
{
    /// <summary>The localisation key of the wood's name.</summary>
    public string LocalizationKey = string.Empty;

    /// <summary>The wood's name in the current language (the look cursor shows it for trees).</summary>
    public string GetLocalizedName() => Localization.Get(LocalizationKey);
}
