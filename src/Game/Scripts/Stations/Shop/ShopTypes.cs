namespace Calderwynfield.Stations.Shop;

/// <summary>The kinds of shop station in the world.</summary>
public enum ShopTypes
{
    /// <summary>The tools shop.</summary>
    Tools = 0,
}
