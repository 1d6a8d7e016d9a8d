/*
 * Holds items in a queue ordered by integer keys and shows the first of them in slots on the bank.
 * Insert, Remove and Restore change _itemsBySlot and then call RefreshStoragePresentation, which
 * ranks the live items by key and glides, snaps or hides each one according to its rank. Update
 * advances the glides kept in _visualStatesByItem until each item is parented to its slot. An
 * item's enabled flags are cached before it is first hidden, since they are what is given back
 * when it is shown or removed.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.River;

/// <summary>
/// The storage yard at the river's end: a queue of items without a size limit. The first items lie in the visible
/// slots on the bank, where the player takes them by hand; every further item waits hidden (no renderers, no
/// colliders, not pickable) until the items ahead of it are taken. When an item leaves, the queue closes up and
/// every visible item glides to its new slot; items arriving from the water glide in keeping their long axis level.
/// Its items are saved and restored by the carryables' save like those of any other container.
/// </summary>
public sealed class RiverStorageContainer : Behaviour, ICarryableContainer
{
    /// <summary>Rebuild and direct move duration without a configuration, seconds.</summary>
    public const float FallbackRebuildDuration = 0.25f;

    /// <summary>Shortest duration of any glide, seconds.</summary>
    public const float MinimumDuration = 0.01f;

    [SerializeField] private string? _containerId;
    [SerializeField] private RiverSystemConfig? _config;
    [SerializeField] private Transform? _approachPoint;
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private Transform? _hiddenRoot;
    [SerializeField] private Transform?[] _visualSlots = [];
    [SerializeField] private bool _drawGizmos = true;
    [SerializeField] private bool _logRotationTransitions = true;
    [SerializeField] private Color _approachGizmoColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    [SerializeField] private Color _slotGizmoColor = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Keys fix only the order of the queue and may have gaps; the visible slot follows from an
    /// item's rank among the sorted keys, not from the key itself.
    /// </summary>
    [NonSerialized] private readonly Dictionary<int, Carryable> _itemsBySlot = new();
    /// <summary>
    /// Marks set by Insert for items coming from the water. The next refresh consumes the mark, so
    /// it shapes one glide only.
    /// </summary>
    [NonSerialized] private readonly HashSet<Carryable> _directSlotMovementItems = new();
    [NonSerialized] private readonly Dictionary<Carryable, CarryablePresentationCache> _presentationByItem = new();
    /// <summary>
    /// An entry exists only while its item glides, which is why IsAnyItemMoving can go by the count
    /// alone.
    /// </summary>
    [NonSerialized] private readonly Dictionary<Carryable, StorageVisualState> _visualStatesByItem = new();
    /// <summary>
    /// Scratch list shared by CompactQueue, RefreshStoragePresentation and GetQueue; its content is
    /// good only until the next FillOrderedItemsBuffer.
    /// </summary>
    [NonSerialized] private readonly List<KeyValuePair<int, Carryable>> _orderedItemsBuffer = new();
    [NonSerialized] private readonly List<Carryable> _itemsToRemoveBuffer = new();
    [NonSerialized] private readonly List<int> _keysToRemoveBuffer = new();
    /// <summary>
    /// Kept above every key in use: Insert and Restore raise it past the key they take, and
    /// CompactQueue sets it to the item count.
    /// </summary>
    [NonSerialized] private int _nextGeneratedSlotIndex;

    /// <summary>The renderers and colliders of one item with their enabled flags when first seen.</summary>
    public sealed class CarryablePresentationCache
    {
        public Renderer[] Renderers = [];
        public Collider[] Colliders = [];
        /// <summary>
        /// Parallel to Renderers, as ColliderStates is to Colliders: the flag at index i belongs to
        /// the component at index i, so neither array of a pair may be reordered or filtered alone.
        /// </summary>
        public bool[] RendererStates = [];
        public bool[] ColliderStates = [];
    }

    /// <summary>One item's glide into its slot.</summary>
    public sealed class StorageVisualState
    {
        public Carryable? Carryable;
        public Transform? TargetParent;
        /// <summary>
        /// Start and target poses are in world space and recorded when the glide starts, because
        /// the item keeps its old parent until it arrives.
        /// </summary>
        public Vector3 StartPosition;
        public Vector3 TargetPosition;
        public Quaternion StartRotation;
        public Quaternion TargetRotation;
        public float Duration;
        public float Elapsed;
        public bool IsMoving;
        public bool KeepLongitudinalAxisHorizontal;
        public bool UseLinearInterpolation;
    }

    public string? ContainerId
    {
        get => _containerId;
        // Items already queued carry the previous id until the next refresh, which calls
        // SetContainer on each live item again.
        set => _containerId = value;
    }

    public RiverSystemConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public Transform? ApproachPoint
    {
        get => _approachPoint;
        set => _approachPoint = value;
    }

    /// <summary>The visible slots in queue order.</summary>
    public Transform?[] VisualSlots
    {
        get => _visualSlots;
        // Only stores the array; queued items move to the new slots at the next refresh.
        set => _visualSlots = value ?? [];
    }

    /// <summary>Writes the rotation line when an item starts its move from the water into a slot.</summary>
    public bool LogRotationTransitions
    {
        get => _logRotationTransitions;
        set => _logRotationTransitions = value;
    }

    public bool DrawGizmos => _drawGizmos;

    public Color ApproachGizmoColor => _approachGizmoColor;

    public Color SlotGizmoColor => _slotGizmoColor;

    /// <summary>Number of queued items.</summary>
    public int Count => _itemsBySlot.Count;

    /// <summary>Number of visible slots.</summary>
    public int VisibleCapacity => _visualSlots?.Length ?? 0;

    public Transform ItemsRoot
    {
        // Falls back to this object's transform when the root is unset or destroyed. HiddenRoot
        // falls back to this property in turn, so hidden items have a parent even with nothing
        // assigned.
        get => _itemsRoot is { } root && Alive(root) ? root : transform;
        set => _itemsRoot = value;
    }

    public Transform HiddenRoot
    {
        get => _hiddenRoot is { } root && Alive(root) ? root : ItemsRoot;
        set => _hiddenRoot = value;
    }

    /// <summary>True while at least one item glides.</summary>
    public bool IsAnyItemMoving => _visualStatesByItem.Count > 0;

    /// <summary>The glide of an item, or null when it does not glide.</summary>
    public StorageVisualState? GetVisualState(Carryable? item) =>
        item is not null && _visualStatesByItem.TryGetValue(item, out var state) ? state : null;

    protected override void Reset()
    {
        _itemsRoot ??= transform;
        // Must follow the line above, since it copies the items root that was just filled in.
        _hiddenRoot ??= _itemsRoot;
        _approachPoint ??= transform;
    }

    /// <summary>
    /// Registration lets ContainerManager.Get find this queue by an item's container id, the way
    /// DetachFromPreviousContainerIfNeeded looks up the holder it has to take an item from.
    /// </summary>
    protected override void OnEnable() => ContainerManager.Register(this);

    protected override void OnDisable() => ContainerManager.Unregister(this);

    protected override void Update() => UpdateVisibleItemMovement(Time.deltaTime);

    // ---- the container ----

    public bool CanInsert(Carryable? item, int slotIndex) =>
        item is not null && Alive(item) && slotIndex >= 0 && !_itemsBySlot.ContainsKey(slotIndex);

    public void Insert(Carryable? item, int slotIndex) => Insert(item, slotIndex, false);

    public bool CanRestore(Carryable? item, int slotIndex) => CanInsert(item, slotIndex);

    public bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform)
    {
        // Treats the number as an index into the visible slots without consulting the queue: the
        // answer is false past the last slot, and also where the entry is null or destroyed.
        slotTransform = TryGetVisualSlot(slotIndex, out var slot) ? slot : null;
        return slotTransform is not null;
    }

    /// <summary>Appends the item at the end of the queue; false only for a missing item.</summary>
    public bool TryAddToQueue(Carryable? item) => TryAddToQueue(item, false);

    /// <summary>Appends the item at the end of the queue; with <paramref name="useDirectSlotMovement"/> it glides in from the water.</summary>
    public bool TryAddToQueue(Carryable? item, bool useDirectSlotMovement)
    {
        if (item is null || !Alive(item))
        {
            return false;
        }

        // The key lies past all present ones, so the item joins at the end even when there are
        // gaps further forward.
        var key = GetNextGeneratedSlotIndex();
        if (!CanInsert(item, key))
        {
            return false;
        }

        Insert(item, key, useDirectSlotMovement);
        return true;
    }

    /// <summary>The world position the river's hand-over measures against.</summary>
    public Vector3 GetApproachPosition() => _approachPoint is { } p && Alive(p) ? p.position : transform.position;

    /// <summary>Puts the item under that key and refreshes the visible queue with animation.</summary>
    public void Insert(Carryable? item, int slotIndex, bool useDirectSlotMovement)
    {
        if (!CanInsert(item, slotIndex))
        {
            return;
        }

        // If the item is already in this queue, its removal renumbers the others. Example: with A
        // at 0, B at 2 and C at 3, Insert(A, 1) first takes A out, B and C become 0 and 1, and key
        // 1 is no longer free when it is checked again below.
        DetachFromPreviousContainerIfNeeded(item!, slotIndex);
        if (_itemsBySlot.ContainsKey(slotIndex))
        {
            // Taking it out of this very queue closed the queue up over that key.
            return;
        }

        _itemsBySlot[slotIndex] = item!;
        item!.SetContainer(_containerId, slotIndex);
        // The mark has to be set before the refresh at the end of this method, which reads and
        // clears it.
        if (useDirectSlotMovement)
        {
            _directSlotMovementItems.Add(item);
        }

        // Inserting at key 7 into an empty queue moves the counter to 8, so the next appended item
        // sorts behind this one.
        if (slotIndex >= _nextGeneratedSlotIndex)
        {
            _nextGeneratedSlotIndex = slotIndex + 1;
        }

        RefreshStoragePresentation(true);
    }

    /// <summary>Takes the item out of the queue: it is given back its look and colliders, unbound, and the queue closes up.</summary>
    public void Remove(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        var key = FindSlotIndex(item);
        if (key < 0)
        {
            return;
        }

        // The records go first, so that the refresh below no longer counts this item. A destroyed
        // item still leaves the queue and lets it close up; only the calls on the item itself are
        // skipped.
        _itemsBySlot.Remove(key);
        _visualStatesByItem.Remove(item);
        _directSlotMovementItems.Remove(item);
        if (Alive(item))
        {
            RestorePresentation(item);
            item.DetachFromContainer(true);
            // Lifts the block that ApplyOverflowItem sets, so an item taken out while hidden does
            // not stay unpickable.
            item.SetPickupBlockedByGameplay(false);
        }

        CompactQueue();
        RefreshStoragePresentation(true);
    }

    /// <summary>Binds a loaded item to its saved key at once: the presentation snaps.</summary>
    public void Restore(Carryable? item, int slotIndex)
    {
        if (!CanInsert(item, slotIndex))
        {
            return;
        }

        // Unlike Insert, this takes the item out of no earlier container and starts no glide.
        _itemsBySlot[slotIndex] = item!;
        item!.SetContainer(_containerId, slotIndex);
        if (slotIndex >= _nextGeneratedSlotIndex)
        {
            _nextGeneratedSlotIndex = slotIndex + 1;
        }

        // Ranks the whole queue anew on each call, so loaded items may come in any order. Example:
        // key 2 restored first lies in slot 0; once key 0 is restored, that one takes slot 0 and
        // key 2 snaps to slot 1. Glides of visible items end here as well.
        RefreshStoragePresentation(false);
    }

    public Carryable? GetItemInSlot(int slotIndex) => _itemsBySlot.GetValueOrDefault(slotIndex);

    public bool Contains(Carryable? item) => item is not null && FindSlotIndex(item) >= 0;

    /// <summary>The queued items in queue order (live ones only).</summary>
    public IReadOnlyList<Carryable> GetQueue()
    {
        FillOrderedItemsBuffer();
        // Copied, because the buffer is overwritten by the next refresh while the caller may still
        // hold the list.
        return _orderedItemsBuffer.Select(p => p.Value).ToList();
    }

    // ---- keys ----

    private int GetNextGeneratedSlotIndex()
    {
        while (_itemsBySlot.ContainsKey(_nextGeneratedSlotIndex))
        {
            _nextGeneratedSlotIndex++;
        }

        return _nextGeneratedSlotIndex;
    }

    private void DetachFromPreviousContainerIfNeeded(Carryable item, int slotIndex)
    {
        // The key was free when CanInsert looked, so an item that already names this container and
        // key does so only in its own record, and there is nothing to take it out of.
        if (!item.IsInContainer || (item.ContainerId == _containerId && item.SlotIndex == slotIndex))
        {
            return;
        }

        // The previous container does its own cleanup in Remove; when none is found under that id,
        // the item just drops its binding.
        if (ContainerManager.Get(item.ContainerId) is { } previous)
        {
            previous.Remove(item);
        }
        else
        {
            item.DetachFromContainer(true);
        }
    }

    /// <summary>
    /// Compares references over the whole dictionary, so the cost grows with the queue. A result of
    /// -1 cannot be mistaken for a key, because CanInsert refuses negative ones.
    /// </summary>
    private int FindSlotIndex(Carryable item)
    {
        foreach (var (key, held) in _itemsBySlot)
        {
            if (ReferenceEquals(held, item))
            {
                return key;
            }
        }

        return -1;
    }

    /// <summary>
    /// Renumbers the live items from 0 in their present order: keys 0, 2 and 5 become 0, 1 and 2,
    /// and the next generated key is 3. Destroyed items are not in the buffer, so clearing the
    /// dictionary drops them. Each item is told its new key, since it stores the key itself.
    /// </summary>
    private void CompactQueue()
    {
        FillOrderedItemsBuffer();
        _itemsBySlot.Clear();
        for (var i = 0; i < _orderedItemsBuffer.Count; i++)
        {
            var item = _orderedItemsBuffer[i].Value;
            _itemsBySlot[i] = item;
            item.SetContainer(_containerId, i);
            _orderedItemsBuffer[i] = new KeyValuePair<int, Carryable>(i, item);
        }

        _nextGeneratedSlotIndex = _itemsBySlot.Count;
    }

    // ---- presentation ----

    private void RefreshStoragePresentation(bool animate)
    {
        RemoveNullItems();
        FillOrderedItemsBuffer();
        for (var p = 0; p < _orderedItemsBuffer.Count; p++)
        {
            var (key, item) = _orderedItemsBuffer[p];
            // The rank p picks the slot, not the key: with keys 0, 3 and 4 and two slots, the
            // items go to slot 0, slot 1 and hiding. A null or destroyed slot entry hides the item
            // of that rank, while later ranks still use their own slots.
            if (p < VisibleCapacity && TryGetVisualSlot(p, out var slot))
            {
                ApplyVisibleItem(item, key, slot!, animate);
            }
            else
            {
                ApplyOverflowItem(item, key);
            }
        }
    }

    private void RemoveNullItems()
    {
        // Keys are collected first and removed in a second loop, so the dictionary is not changed
        // while it is enumerated. The remaining keys are not renumbered here, which can leave gaps
        // until the next CompactQueue.
        _keysToRemoveBuffer.Clear();
        foreach (var (key, item) in _itemsBySlot)
        {
            if (item is null || !Alive(item))
            {
                _keysToRemoveBuffer.Add(key);
            }
        }

        foreach (var key in _keysToRemoveBuffer)
        {
            var item = _itemsBySlot[key];
            _itemsBySlot.Remove(key);
            _directSlotMovementItems.Remove(item);
            _presentationByItem.Remove(item);
            _visualStatesByItem.Remove(item);
        }

        _keysToRemoveBuffer.Clear();
    }

    private void FillOrderedItemsBuffer()
    {
        _orderedItemsBuffer.Clear();
        foreach (var pair in _itemsBySlot)
        {
            if (pair.Value is not null && Alive(pair.Value))
            {
                _orderedItemsBuffer.Add(pair);
            }
        }

        _orderedItemsBuffer.Sort(CompareSlotPairs);
    }

    /// <summary>
    /// Keys are unique, so no two pairs compare equal and the unstable List.Sort still gives one
    /// definite order.
    /// </summary>
    private static int CompareSlotPairs(KeyValuePair<int, Carryable> a, KeyValuePair<int, Carryable> b) => a.Key.CompareTo(b.Key);

    private void ApplyVisibleItem(Carryable item, int key, Transform slot, bool animate)
    {
        // Caching must come before restoring: for a new item it records the current flags and the
        // restore changes nothing, while for an item that was hidden it switches back on what
        // ApplyOverflowItem turned off.
        CachePresentation(item);
        RestorePresentation(item);
        item.SetPickupAvailableWithoutPhysics();
        item.SetContainer(_containerId, key);
        if (!animate)
        {
            // Parenting without keeping the world pose and then zeroing the local one puts the
            // item on the slot at once; a glide still running must be dropped, or Update would
            // pull the item away again.
            item.transform.SetParent(slot, false);
            item.transform.localPosition = GetStoredLocalPosition();
            item.transform.localRotation = GetStoredLocalRotation();
            _visualStatesByItem.Remove(item);
            _directSlotMovementItems.Remove(item);
            return;
        }

        // Remove also tells whether the mark was there, so reading and consuming it are one step.
        // A later refresh of the same item therefore gives an ordinary eased glide.
        var direct = _directSlotMovementItems.Remove(item);
        var state = GetOrCreateVisualState(item);
        state.TargetParent = slot;
        // Starts from where the item is now, so a refresh in mid-glide bends the path without a
        // jump, though the full duration runs again from zero.
        state.StartPosition = item.transform.position;
        state.StartRotation = item.transform.rotation;
        state.TargetPosition = slot.position;
        state.TargetRotation = slot.rotation;
        state.Duration = GetStorageMoveDuration(direct);
        state.Elapsed = 0f;
        state.KeepLongitudinalAxisHorizontal = direct;
        state.UseLinearInterpolation = direct;
        state.IsMoving = true;
        if (direct && _logRotationTransitions)
        {
            LogRotationTransition(item, state.StartRotation, state.TargetRotation);
        }
    }

    private void ApplyOverflowItem(Carryable item, int key)
    {
        // An item that arrives from the water into a full yard uses up its mark here; when a slot
        // frees up later, it moves in with the rebuild glide.
        _directSlotMovementItems.Remove(item);
        // The flags must be cached before the loops below switch everything off, otherwise the
        // item would be recorded as invisible and stay so when it is shown.
        var cache = CachePresentation(item);
        item.SetContainer(_containerId, key);
        item.SetPickupBlockedByContainer(false);
        item.SetPickupBlockedByGameplay(true);
        // Keeps the world pose, so the glide into a freed slot later starts from the place where
        // the item was hidden.
        item.transform.SetParent(HiddenRoot, true);
        foreach (var r in cache.Renderers)
        {
            if (r is not null && Alive(r))
            {
                r.enabled = false;
            }
        }

        foreach (var c in cache.Colliders)
        {
            if (c is not null && Alive(c))
            {
                c.enabled = false;
            }
        }

        // Without this, a glide begun while the item was visible would go on moving it and finally
        // parent it to a slot.
        _visualStatesByItem.Remove(item);
    }

    private bool TryGetVisualSlot(int index, out Transform? slot)
    {
        slot = index >= 0 && index < VisibleCapacity && _visualSlots[index] is { } t && Alive(t) ? t : null;
        return slot is not null;
    }

    private CarryablePresentationCache CachePresentation(Carryable item)
    {
        // The first record wins. Reading the flags again at a later refresh could pick up the
        // disabled state of a hidden item.
        if (_presentationByItem.TryGetValue(item, out var cache))
        {
            return cache;
        }

        cache = new CarryablePresentationCache
        {
            Renderers = item.GetComponentsInChildren<Renderer>(true),
            Colliders = item.GetComponentsInChildren<Collider>(true),
        };
        cache.RendererStates = cache.Renderers.Select(r => r is not null && r.enabled).ToArray();
        cache.ColliderStates = cache.Colliders.Select(c => c is not null && c.enabled).ToArray();
        _presentationByItem[item] = cache;
        return cache;
    }

    /// <summary>Gives the item's renderers and colliders back their enabled flags as first cached.</summary>
    private void RestorePresentation(Carryable item)
    {
        if (!_presentationByItem.TryGetValue(item, out var cache))
        {
            return;
        }

        SetItemVisible(cache);
    }

    /// <summary>
    /// Writes the recorded flags rather than turning everything on: a renderer that was off when
    /// cached stays off. Destroyed components are skipped by index, which keeps the paired arrays
    /// in step.
    /// </summary>
    private static void SetItemVisible(CarryablePresentationCache cache)
    {
        for (var i = 0; i < cache.Renderers.Length; i++)
        {
            if (cache.Renderers[i] is { } r && Alive(r))
            {
                r.enabled = cache.RendererStates[i];
            }
        }

        for (var i = 0; i < cache.Colliders.Length; i++)
        {
            if (cache.Colliders[i] is { } c && Alive(c))
            {
                c.enabled = cache.ColliderStates[i];
            }
        }
    }

    /// <summary>
    /// A gliding item gets its existing state back with the old values in it, so the caller has to
    /// set each field of the glide again, as ApplyVisibleItem does.
    /// </summary>
    private StorageVisualState GetOrCreateVisualState(Carryable item)
    {
        if (!_visualStatesByItem.TryGetValue(item, out var state))
        {
            state = new StorageVisualState { Carryable = item };
            _visualStatesByItem[item] = state;
        }

        return state;
    }

    /// <summary>The glide's duration: the water move for a direct move with a configuration, else the rebuild.</summary>
    public float GetStorageMoveDuration(bool direct) =>
        direct && _config is not null ? MathF.Max(_config.MoveToStorageDuration, MinimumDuration) : GetStorageRebuildDuration();

    public float GetStorageRebuildDuration() =>
        _config is not null ? MathF.Max(_config.StorageRebuildDuration, MinimumDuration) : FallbackRebuildDuration;

    /// <summary>
    /// The resting pose is the slot's own origin and rotation. ApplyVisibleItem aims glides at
    /// slot.position and slot.rotation, so an offset added here must be added there too, or items
    /// would jump on arrival.
    /// </summary>
    private static Vector3 GetStoredLocalPosition() => Vector3.Zero;

    private static Quaternion GetStoredLocalRotation() => Quaternion.Identity;

    /// <summary>Advances every glide by the scaled frame time; returns at once when nothing glides.</summary>
    public void UpdateVisibleItemMovement(float dt)
    {
        if (_visualStatesByItem.Count == 0)
        {
            return;
        }

        _itemsToRemoveBuffer.Clear();
        foreach (var (item, state) in _visualStatesByItem)
        {
            // Drops the glide when the item or its slot is gone; a live item then stays where it
            // is until the next refresh places it. Removal waits for the loop below, outside the
            // enumeration.
            if (item is null || !Alive(item) || state.TargetParent is null || !Alive(state.TargetParent))
            {
                _itemsToRemoveBuffer.Add(item!);
                continue;
            }

            if (!state.IsMoving)
            {
                continue;
            }

            state.Elapsed += dt;
            // The lower bound prevents a division by zero, and the clamp makes t exactly 1 on the
            // last step however long the frame was.
            var t = Math.Clamp(state.Elapsed / MathF.Max(state.Duration, MinimumDuration), 0f, 1f);
            // Rebuild glides ease in and out, water glides run evenly. Example: with a duration of
            // 0.25 and 0.1 elapsed, t is 0.4 and the eased value 0.16 * 2.2 = 0.352.
            var e = state.UseLinearInterpolation ? t : t * t * (3f - 2f * t);
            item.transform.position = state.StartPosition + (state.TargetPosition - state.StartPosition) * e;
            item.transform.rotation = state.KeepLongitudinalAxisHorizontal
                ? GetSurfaceConstrainedRotation(state.StartRotation, state.TargetRotation, e)
                : Quaternion.Slerp(state.StartRotation, state.TargetRotation, e);
            if (t >= 1f)
            {
                // Parenting and zeroing the local pose replaces the recorded target with the
                // slot's present pose, so the item ends exactly on the slot even if that moved
                // during the glide.
                item.transform.SetParent(state.TargetParent, false);
                item.transform.localPosition = GetStoredLocalPosition();
                item.transform.localRotation = GetStoredLocalRotation();
                state.IsMoving = false;
                _itemsToRemoveBuffer.Add(item);
            }
        }

        foreach (var item in _itemsToRemoveBuffer)
        {
            _visualStatesByItem.Remove(item);
        }

        _itemsToRemoveBuffer.Clear();
    }

    // ---- level-axis rotation ----

    /// <summary>
    /// A rotation between two whose long axis stays horizontal: the heading swings evenly from the start heading to
    /// the target's and the roll about the long axis unwinds with it.
    /// </summary>
    public Quaternion GetSurfaceConstrainedRotation(Quaternion start, Quaternion target, float e)
    {
        var up = Vector3.UnitY;
        var l = GetLocalLongitudinalAxis();
        var r = GetLocalReferenceAxis(l);
        var hs = Flatten(Vector3.Transform(l, start));
        var ht = Flatten(Vector3.Transform(l, target));
        // An axis that points almost straight up or down (within about 0.6 degrees) has no usable
        // heading, so the plain Slerp takes over and the level-axis rule does not hold.
        if (hs.LengthSquared() <= 0.0001f || ht.LengthSquared() <= 0.0001f || r == Vector3.Zero)
        {
            return Quaternion.Slerp(start, target, e);
        }

        hs = Vector3.Normalize(hs);
        ht = Vector3.Normalize(ht);
        // Signed degrees about the vertical, so the swing takes the shorter side. From +Z to +X it
        // is 90, and at e = 0.5 the heading lies halfway between them.
        var yaw = SignedAngle(hs, ht, up);
        var heading = Vector3.Transform(hs, AngleAxis(yaw * e, up));
        // Brings both reference axes to the current heading: the start's is turned forward by yaw
        // * e, the target's back by the rest. With yaw 90 and e 0.5 that is +45 and -45 degrees.
        // What still separates them is pure roll about the heading.
        var a = Vector3.Transform(Vector3.Transform(r, start), AngleAxis(yaw * e, up));
        var b = Vector3.Transform(Vector3.Transform(r, target), AngleAxis(yaw * (e - 1f), up));
        var roll = SignedAngle(a, b, heading);
        var reference = Vector3.Transform(a, AngleAxis(roll * e, heading));
        var look = Quaternion.LookRotation(heading, reference);
        var local = Quaternion.LookRotation(l, r);
        // Undoing the local frame first carries the item's long axis to the heading and its
        // reference axis to the rolled reference, whichever local axis is configured as the long
        // one.
        return Quaternion.Normalize(look * Quaternion.Inverse(local));
    }

    /// <summary>The item's long axis in its own space: the configured axis, or local forward.</summary>
    public Vector3 GetLocalLongitudinalAxis() =>
        _config is not null && _config.LocalForwardAxis.LengthSquared() > 0.0001f ? Vector3.Normalize(_config.LocalForwardAxis) : Vector3.UnitZ;

    private static Vector3 GetLocalReferenceAxis(Vector3 l)
    {
        // Takes local up, or local forward when the long axis is itself nearly up. Below the 0.99
        // limit at least about 0.14 of the up vector remains after its part along l is subtracted,
        // enough to normalize.
        var reference = MathF.Abs(Vector3.Dot(l, Vector3.UnitY)) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        reference -= l * Vector3.Dot(reference, l);
        return reference.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(reference);
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

    private static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.AngleAxis(degrees, axis);

    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) => Vector3.SignedAngle(from, to, axis);

    private void LogRotationTransition(Carryable item, Quaternion start, Quaternion target)
    {
        var c = CultureInfo.InvariantCulture;
        // A quaternion and its negative describe the same rotation, so the sign is dropped; nearly
        // equal rotations are reported as 0 rather than as rounding noise.
        var dot = MathF.Abs(Quaternion.Dot(start, target));
        var angle = dot > 0.999999f ? 0f : Quaternion.Angle(start, target);
        var mid = GetSurfaceConstrainedRotation(start, target, 0.5f);
        // The vertical part of the long axis halfway through: close to 0 when the axis stays
        // level, and possibly larger when the Slerp fallback was used.
        var midAxis = Vector3.Transform(GetLocalLongitudinalAxis(), mid);
        Debug.Log("[RiverStorage Rotation] Item: " + item.name + ", "
            + string.Format(c, "Start World Euler: {0}, ", FormatEuler(start.eulerAngles))
            + string.Format(c, "Target World Euler: {0}, ", FormatEuler(target.eulerAngles))
            + string.Format(c, "Angle To Slot: {0:F1}, ", angle)
            + string.Format(c, "Constrained Mid Euler: {0}, ", FormatEuler(mid.eulerAngles))
            + string.Format(c, "Mid Longitudinal Vertical: {0:F4}", midAxis.Y), item);
    }

    private static string FormatEuler(Vector3 e) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", e.X, e.Y, e.Z);
}
