using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Collectables;

/// <summary>
/// The items laid out on the map light up only near the player. Each item switches its outline on when it becomes
/// collectable; once they all have, this puts out the outlines of those the player's outline ring does not hold,
/// and from then on the ring lights each one as the player comes near and puts it out as the player leaves.
/// </summary>
public sealed class PlacedCollectablesOutlines : Behaviour
{
    private readonly List<Collectable> _items = new();

    /// <summary>The items watched, in the order given.</summary>
    public IReadOnlyList<Collectable> Items => _items;

    /// <summary>Sets the items laid out on the map.</summary>
    public void Watch(IEnumerable<Collectable> items)
    {
        _items.Clear();
        _items.AddRange(items);
    }

    protected override void Start() => StartCoroutine(PutOutFarOutlines());

    private IEnumerator PutOutFarOutlines()
    {
        // One frame on, every item has run its first step (and lit itself).
        yield return null;
        var ring = PlayerManager.Instance is { } player && Alive(player) ? player.GetComponentInChildren<OutlinesHandler>(true) : null;
        foreach (var item in _items)
        {
            if (Alive(item) && (ring is null || !ring.Collectables.Contains(item)))
            {
                item.DisableOutline();
            }
        }
    }
}
