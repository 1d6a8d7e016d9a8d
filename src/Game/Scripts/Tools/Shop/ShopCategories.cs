namespace Calderwynfield.Tools;

/// <summary>The categories of the tools shop.</summary>
public enum ShopCategories
{
    Axes = 0,
    Chainsaws = 1,
}
