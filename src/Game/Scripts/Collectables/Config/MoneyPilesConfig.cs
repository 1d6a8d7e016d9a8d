using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>What lies at the map's collectable spots: the piles in turn, the first at the first spot, and so on round.</summary>
public sealed class MoneyPilesConfig : ConfigAsset
{
    /// <summary>The piles, taken in turn along the spots; an entry without an item is skipped.</summary>
    public List<MoneyPile> Piles = new();
}

/// <summary>One money pile: its item, the soft currency it is worth and how it looks.</summary>
[Serializable]
public sealed class MoneyPile
{
    public CollectableSO? Item;
    public int Amount;
    public MoneyPileLook Look;
}

/// <summary>The look of a money pile.</summary>
public enum MoneyPileLook
{
    /// <summary>A few short columns of coins.</summary>
    Coins,

    /// <summary>A banded bundle of notes with coins beside it.</summary>
    Bundle,

    /// <summary>Three bundles stacked crosswise, with coins.</summary>
    Stack,
}
