using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>The configuration of a collectable world item.</summary>
public class CollectableSO : ConfigAsset
{
    /// <summary>The key under which the wallet counts this collectable.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored configuration field: its name is part of the data")]
    public string collectableKey = string.Empty;
}
