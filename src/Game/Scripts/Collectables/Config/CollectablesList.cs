using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>The catalogue of collectable items, in a fixed order (an item's number is its place in it).</summary>
public sealed class CollectablesList : ConfigAsset
{
    /// <summary>The items; an entry may be empty.</summary>
    public CollectableSO?[] Collectables = [];

    /// <summary>The first item whose key equals <paramref name="key"/> (ordinal), or none.</summary>
    public CollectableSO? GetCollectableByKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || Collectables is null)
        {
            return null;
        }

        foreach (var item in Collectables)
        {
            if (item is not null && string.Equals(item.CollectableKey, key, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The item at place <paramref name="number"/>, or none outside the list.</summary>
    public CollectableSO? GetCollectableByNumber(int number) =>
        Collectables is not null && number >= 0 && number < Collectables.Length ? Collectables[number] : null;

    /// <summary>The item's place in the list; 0 when it is not listed.</summary>
    public int GetCollectableNumber(CollectableSO? item)
    {
        if (item is null || Collectables is null)
        {
            return 0;
        }

        var index = Array.IndexOf(Collectables, item);
        return index < 0 ? 0 : index;
    }
}
