using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Calderwynfield.Carryables;

/// <summary>
/// The free items a receiver's trigger is watching, by unique id, each until it has rested long enough to be handed
/// over or is dropped. An item counts its colliders inside the trigger, so one with several stays watched until a pass
/// finds none left. A pass walks the ids as they were at its start, so what a hand-over sets off may clear the buffer
/// in the middle of it; the ids dropped during the pass go at its end. Once its lists have grown it allocates nothing.
/// </summary>
public sealed class ReceiverCandidateBuffer
{
    private readonly Dictionary<string, ReceiverCandidate> _byId = new(StringComparer.Ordinal);
    private readonly List<string> _passIds = new(16);
    private readonly List<string> _dropped = new(16);

    /// <summary>The watched items, by unique id.</summary>
    public IReadOnlyDictionary<string, ReceiverCandidate> ById => _byId;

    public int Count => _byId.Count;

    public bool Contains(string id) => _byId.ContainsKey(id);

    public bool TryGet(string id, [MaybeNullWhen(false)] out ReceiverCandidate candidate) => _byId.TryGetValue(id, out candidate);

    /// <summary>Starts watching an item that carries a unique id, with one of its colliders inside.</summary>
    public ReceiverCandidate Add(Carryable item, float time)
    {
        var candidate = new ReceiverCandidate(item, time);
        _byId[item.UniqueId!] = candidate;
        return candidate;
    }

    /// <summary>Another collider of a watched item came in: counts it and returns the candidate; null when the item is not watched.</summary>
    public ReceiverCandidate? CountEnter(string id)
    {
        if (!_byId.TryGetValue(id, out var candidate))
        {
            return null;
        }

        candidate.OverlapCount++;
        return candidate;
    }

    /// <summary>A collider of the item left: counts it out (never below none) and returns the candidate, which stays until a pass drops it.</summary>
    public ReceiverCandidate? CountExit(Carryable item)
    {
        if (string.IsNullOrEmpty(item.UniqueId) || !_byId.TryGetValue(item.UniqueId, out var candidate))
        {
            return null;
        }

        candidate.OverlapCount = Math.Max(0, candidate.OverlapCount - 1);
        return candidate;
    }

    /// <summary>Starts a pass: the ids watched now, to walk while <see cref="Drop"/> marks those to forget.</summary>
    public ReadOnlySpan<string> BeginPass()
    {
        _passIds.Clear();
        _passIds.AddRange(_byId.Keys);
        _dropped.Clear();
        return CollectionsMarshal.AsSpan(_passIds);
    }

    /// <summary>Forgets the id at the end of the pass.</summary>
    public void Drop(string id) => _dropped.Add(id);

    /// <summary>Ends the pass, forgetting the dropped ids.</summary>
    public void EndPass()
    {
        foreach (var id in _dropped)
        {
            _byId.Remove(id);
        }

        _dropped.Clear();
    }

    /// <summary>Forgets every candidate at once (a pass under way walks on over the ids it started with).</summary>
    public void Clear() => _byId.Clear();
}
