using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Counts per wood resource, keyed by the equality of all three descriptor parts, that keep the order in which each
/// resource was first counted (the snapshot's entry order follows it).
/// </summary>
public sealed class SpecialOrderResourceCounts
{
    private readonly List<WoodResourceDescriptor> _order = new();
    private readonly Dictionary<WoodResourceDescriptor, int> _counts = new();

    public int Count => _order.Count;

    /// <summary>The pairs in first-insertion order.</summary>
    public IEnumerable<KeyValuePair<WoodResourceDescriptor, int>> Pairs
    {
        get
        {
            foreach (var descriptor in _order)
            {
                yield return new KeyValuePair<WoodResourceDescriptor, int>(descriptor, _counts[descriptor]);
            }
        }
    }

    /// <summary>The count of a resource; 0 when it was never counted.</summary>
    public int Get(WoodResourceDescriptor descriptor) => _counts.GetValueOrDefault(descriptor);

    /// <summary>Adds a positive amount of a real wood; an amount of 0 or less and the wood <c>None</c> are ignored.</summary>
    public void AddCount(WoodResourceDescriptor descriptor, int amount)
    {
        if (amount <= 0 || descriptor.WoodType == WoodType.None)
        {
            return;
        }

        AddAmount(descriptor, amount);
    }

    /// <summary>Adds the amount as it is, inserting the resource at the end when it is new.</summary>
    public void AddAmount(WoodResourceDescriptor descriptor, int amount)
    {
        if (_counts.TryGetValue(descriptor, out var current))
        {
            _counts[descriptor] = current + amount;
            return;
        }

        _order.Add(descriptor);
        _counts[descriptor] = amount;
    }

    /// <summary>Counts every pair of the source, in its order.</summary>
    public void MergeCounts(SpecialOrderResourceCounts? source)
    {
        if (source is null)
        {
            return;
        }

        foreach (var (descriptor, amount) in source.Pairs)
        {
            AddCount(descriptor, amount);
        }
    }

    /// <summary>A copy with the same pairs in the same order.</summary>
    public SpecialOrderResourceCounts Copy()
    {
        var copy = new SpecialOrderResourceCounts();
        foreach (var descriptor in _order)
        {
            copy.AddAmount(descriptor, _counts[descriptor]);
        }

        return copy;
    }
}
