namespace Calderwynfield.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals played as one tween. Tweens added to a sequence belong to it:
/// they are no longer updated on their own, their own time-scale setting is ignored, and they are killed with the
/// sequence. Sequences nest. Build a sequence before it starts (its first update).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
    }

    private Item[] _items = new Item[8];
    private int _count;
    private float _lastAppendAt;
    private float _lastLocal = -1f;
    private int _lastLoop = -1;
    private bool _sorted;

    private Sequence()
    {
    }

    internal static Sequence Create()
    {
        var s = TweenPool<Sequence>.Take(static () => new Sequence());
        s.Spawn();
        s.EaseKind = Ease.Linear;
        return s;
    }

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        var at = DurationSeconds;
        if (Add(at, tween))
        {
            _lastAppendAt = at;
        }

        return this;
    }

    /// <summary>Adds a tween that starts with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastAppendAt, tween);
        return this;
    }

    /// <summary>Adds a tween that starts <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        var at = Clean(atTime);
        if (Add(at, tween))
        {
            _lastAppendAt = at;
        }

        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanEdit())
        {
            DurationSeconds += Clean(interval);
        }

        return this;
    }

    /// <summary>Adds empty time at the start, moving everything later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanEdit())
        {
            return this;
        }

        var d = Clean(interval);
        for (var i = 0; i < _count; i++)
        {
            _items[i].At += d;
        }

        _lastAppendAt += d;
        DurationSeconds += d;
        return this;
    }

    /// <summary>Adds a callback at the end of the sequence (so far).</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationSeconds, callback);

    /// <summary>Adds a callback at the start of the sequence.</summary>
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Adds a callback <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit())
        {
            return this;
        }

        var at = Clean(atTime);
        Push(new Item { Callback = callback, At = at });
        DurationSeconds = MathF.Max(DurationSeconds, at);
        return this;
    }

    private static float Clean(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private bool CanEdit()
    {
        if (Alive && !Started)
        {
            return true;
        }

        Tweener.Warn("A sequence can only be changed before it starts.");
        return false;
    }

    private bool Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit())
        {
            return false;
        }

        if (!tween.Alive || tween.Parent is not null || tween.Started || ReferenceEquals(tween, this) || Contains(tween, this))
        {
            Tweener.Warn("Only a new tween that is not in another sequence can be added to a sequence.");
            return false;
        }

        if (tween.LoopCount < 0)
        {
            Tweener.Warn("A tween that loops for ever plays once inside a sequence.");
            tween.LoopCount = 1;
        }

        tween.Parent = this;
        tween.Playing = true;
        tween.Fresh = false;
        Tweener.NoteAdopted(tween);
        Push(new Item { Tween = tween, At = at });
        DurationSeconds = MathF.Max(DurationSeconds, at + tween.FullDuration);
        return true;
    }

    // True when `outer` sits somewhere inside `candidate` (adding it would make a loop).
    private static bool Contains(Tween candidate, Sequence outer)
    {
        for (var p = outer.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, candidate))
            {
                return true;
            }
        }

        return false;
    }

    private void Push(Item item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count++] = item;
        _sorted = false;
    }

    /// <summary>A child's delay or loops changed after it was added: stretch the sequence to fit it.</summary>
    internal void Refit(Tween child)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_items[i].Tween, child))
            {
                DurationSeconds = MathF.Max(DurationSeconds, _items[i].At + child.FullDuration);
            }
        }
    }

    private protected override void Setup()
    {
        if (_sorted)
        {
            return;
        }

        // Stable insertion sort by start time, so equal times keep the order they were added in.
        for (var i = 1; i < _count; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _items[j].At > item.At)
            {
                _items[j + 1] = _items[j];
                j--;
            }

            _items[j + 1] = item;
        }

        _sorted = true;
    }

    private protected override void Render(int loop, float eased)
    {
        if (_lastLoop >= 0 && loop != _lastLoop)
        {
            // Finish the loop that ended in the direction it ran, then start the next one.
            var wasBackwards = Loop == LoopType.Yoyo && (_lastLoop & 1) == 1;
            RenderItems(wasBackwards ? 0f : DurationSeconds);
            if (!Alive)
            {
                return;
            }

            var nowBackwards = Loop == LoopType.Yoyo && (loop & 1) == 1;
            if (!nowBackwards)
            {
                _lastLocal = -1f;
            }
        }

        _lastLoop = loop;
        RenderItems(eased * DurationSeconds);
    }

    private void RenderItems(float local)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Tween is { } child)
            {
                if (!child.Alive || child.Lost)
                {
                    continue;
                }

                var childTime = local - item.At;
                if ((childTime < 0f && !child.Started) || (child.Completed && childTime >= child.FullDuration))
                {
                    continue;
                }

                child.GotoGuarded(childTime, false);
            }
            else if (item.At > _lastLocal && item.At <= local)
            {
                Invoke(item.Callback);
            }

            if (!Alive)
            {
                return;
            }
        }

        _lastLocal = local;
    }

    private protected override void OnRestart()
    {
        _lastLocal = -1f;
        _lastLoop = -1;
    }

    private protected override void OnDie()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].Tween?.Die(true);
        }
    }

    private protected override void ClearState()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].Tween?.Recycle();
            _items[i] = default;
        }

        _count = 0;
        _lastAppendAt = 0f;
        _lastLocal = -1f;
        _lastLoop = -1;
        _sorted = false;
    }

    private protected override void ReturnToPool() => TweenPool<Sequence>.Return(this);
}
