using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Carrying;

/// <summary>The items the player carries on the shoulder, bottom first, and the announcement of every change.</summary>
public class ShoulderStack : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private int _maxItems = 2;

    private readonly List<Carryable> _items = new();

    /// <summary>Raised after every change of the contents with a new list of the carried items, bottom first.</summary>
    public static event Action<List<Carryable>>? OnUpdateItems;

    /// <summary>The number of carried items.</summary>
    public int Count => _items.Count;

    /// <summary>The capacity of the stack.</summary>
    public int GetEffectiveMaxItems() => Math.Max(0, _maxItems);

    /// <summary>Whether the item could be taken onto the stack now.</summary>
    public bool IsReadyToAdd(Carryable? item) => item is not null && !_items.Contains(item) && _items.Count < GetEffectiveMaxItems();

    /// <summary>The carried items, bottom first, in a new list.</summary>
    public List<Carryable> GetOrderedItems() => new(_items);

    /// <summary>Puts an item on top of the stack and announces the new contents; false when it does not fit.</summary>
    public bool Add(Carryable item)
    {
        if (!IsReadyToAdd(item))
        {
            return false;
        }

        _items.Add(item);
        OnUpdateItems?.Invoke(GetOrderedItems());
        return true;
    }

    /// <summary>Takes an item off the stack and announces the new contents; false when it was not carried.</summary>
    public bool Remove(Carryable item)
    {
        if (!_items.Remove(item))
        {
            return false;
        }

        OnUpdateItems?.Invoke(GetOrderedItems());
        return true;
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnUpdateItems = null);
        return true;
    }
}
