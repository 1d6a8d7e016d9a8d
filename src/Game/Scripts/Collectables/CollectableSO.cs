using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>The configuration of a collectable world item.</summary>
public class CollectableSO : ConfigAsset
{
    /// <summary>The key under which the wallet counts this collectable.</summary>
    public string collectableKey = string.Empty;
}
