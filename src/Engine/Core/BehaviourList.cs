namespace Calderwynfield.Engine;

/// <summary>
/// Behaviours that receive one per-frame callback, kept sorted by (execution order, creation order). Removal
/// leaves a hole that is compacted after the current pass, so the list may change while it is walked.
/// </summary>
internal sealed class BehaviourList
{
    private Entry[] _items = new Entry[256];
    private int _count;
    private int _holes;
    private int _iterating;
    private readonly List<Behaviour> _pendingAdds = new();

    private struct Entry
    {
        public long Key;
        public Behaviour? Item;
    }

    public int Count => _count - _holes;

    public static long KeyOf(Behaviour b) => ((long)b.TypeInfo.ExecutionOrder << 32) + b.CreationSeq;

    public void Add(Behaviour b)
    {
        if (_iterating > 0)
        {
            _pendingAdds.Add(b);
            return;
        }

        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        var pending = _pendingAdds.IndexOf(b);
        if (pending >= 0)
        {
            _pendingAdds.RemoveAt(pending);
            return;
        }

        var i = Find(KeyOf(b));
        if (i < 0 || !ReferenceEquals(_items[i].Item, b))
        {
            return;
        }

        if (_iterating > 0)
        {
            _items[i].Item = null;
            _holes++;
        }
        else
        {
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _count--;
            _items[_count] = default;
        }
    }

    /// <summary>Starts a pass; returns the number of slots to walk with <see cref="At"/>.</summary>
    public int BeginPass()
    {
        _iterating++;
        return _count;
    }

    /// <summary>The behaviour in slot i, or null for a hole.</summary>
    public Behaviour? At(int i) => _items[i].Item;

    public void EndPass()
    {
        if (--_iterating > 0)
        {
            return;
        }

        if (_holes > 0)
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                if (_items[r].Item is not null)
                {
                    _items[w++] = _items[r];
                }
            }

            for (var i = w; i < _count; i++)
            {
                _items[i] = default;
            }

            _count = w;
            _holes = 0;
        }

        if (_pendingAdds.Count > 0)
        {
            foreach (var b in _pendingAdds)
            {
                Insert(b);
            }

            _pendingAdds.Clear();
        }
    }

    public void Clear()
    {
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
        _iterating = 0;
        _pendingAdds.Clear();
    }

    private void Insert(Behaviour b)
    {
        var key = KeyOf(b);
        var lo = LowerBound(key);
        if (lo < _count && _items[lo].Key == key)
        {
            return; // already present
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = new Entry { Key = key, Item = b };
        _count++;
    }

    private int Find(long key)
    {
        var i = LowerBound(key);
        return i < _count && _items[i].Key == key ? i : -1;
    }

    /// <summary>The first slot whose key is not below <paramref name="key"/> (or the count).</summary>
    private int LowerBound(long key)
    {
        var lo = 0;
        var hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_items[mid].Key < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
