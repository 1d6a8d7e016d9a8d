using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Carrying;

/// <summary>
/// The items the player carries on the shoulder as a small vertical stack: two by default, more with the carry
/// capacity buff. It decides which items may lie on which, lifts a taken item onto the stack with the animated
/// pickup, throws the top item forward with a random spread and spin, hands the top item to a Put and takes it
/// back when the Put fails, and announces every change of its contents. Every slot's transform is the stack root.
/// </summary>
public class ShoulderStack : CarryableContainer
{
    /// <summary>The container id of the player's shoulder.</summary>
    public const string DefaultContainerId = "PlayerShoulderStack";

    /// <summary>The delay the take's interstitial request names, seconds.</summary>
    public const float InterstitialDelay = 0.2f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The shipped tuning of the shoulder, which the fields below start from.</summary>
    private static ShoulderConfig Tuning => Player.PlayerFeature.ShoulderFile.Asset;

    [SerializeField] private Transform? _stackRoot;
    [SerializeField] private int _maxItems = Tuning.MaxItems;
    [SerializeField] private float _throwVelocity = Tuning.ThrowVelocity;
    [SerializeField] private float _throwUpForce = Tuning.ThrowUpForce;
    [SerializeField] private float _throwAngle = Tuning.ThrowAngle;
    [SerializeField] private float _angularVelocity = Tuning.ThrowAngularVelocity;
    [SerializeField] private float _dropForwardOffset = 0.35f;
    [SerializeField] private float _dropUpOffset = 0.1f;

    /// <summary>Raised after every change of the contents with a new list of the carried items, bottom first.</summary>
    public static event Action<List<Carryable>>? OnUpdateItems;

    /// <summary>The transform every carried item is parented to.</summary>
    public Transform? StackRoot
    {
        get => _stackRoot;
        set => _stackRoot = value;
    }

    /// <summary>Capacity before buffs.</summary>
    public int MaxItems
    {
        get => _maxItems;
        set => _maxItems = value;
    }

    /// <summary>The number of carried items.</summary>
    public int Count => ItemsBySlot.Count;

    /// <summary>The capacity: the base plus the carry capacity bonus of the buffs; never below 0.</summary>
    public int GetEffectiveMaxItems()
    {
        var bonus = PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs.GetShoulderCarryCapacityBonus() : 0;
        return Math.Max(0, _maxItems + bonus);
    }

    public override bool CanInsert(Carryable? item, int slotIndex)
    {
        var capacity = GetEffectiveMaxItems();
        return item is not null && slotIndex >= 0 && slotIndex < capacity && !IsSlotOccupied(slotIndex) && Count < capacity
               && CanPlaceByStackRules(item, slotIndex);
    }

    /// <summary>A loaded item goes back to its saved place without the stack rules, as long as that place is below the capacity and free.</summary>
    public override bool CanRestore(Carryable? item, int slotIndex) =>
        item is not null && slotIndex >= 0 && slotIndex < GetEffectiveMaxItems() && !IsSlotOccupied(slotIndex);

    public override bool TryGetSlotTransform(int slotIndex, out Transform? slotTransform)
    {
        slotTransform = slotIndex >= 0 && slotIndex < GetEffectiveMaxItems() && _stackRoot is not null && Alive(_stackRoot) ? _stackRoot : null;
        return slotTransform is not null;
    }

    /// <summary>The lowest free slot below the capacity; -1 when there is none.</summary>
    public int GetNextAddSlotIndex()
    {
        var capacity = GetEffectiveMaxItems();
        for (var i = 0; i < capacity; i++)
        {
            if (!IsSlotOccupied(i))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether the item could be taken onto the stack now.</summary>
    public bool IsReadyToAdd(Carryable? item)
    {
        var slot = GetNextAddSlotIndex();
        return slot >= 0 && CanInsert(item, slot);
    }

    /// <summary>The take: the item flies onto the lowest free place and an interstitial is asked for; false when it may not.</summary>
    public bool TryAdd(Carryable? item)
    {
        var slot = GetNextAddSlotIndex();
        if (slot < 0 || !CanInsert(item, slot))
        {
            return false;
        }

        Insert(item, slot);
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnTakeCarryable, InterstitialDelay);
        }

        return true;
    }

    public override void Insert(Carryable? item, int slotIndex)
    {
        if (!CanInsert(item, slotIndex) || _stackRoot is null || !TakeFromPreviousContainer(item!, ContainerId, slotIndex))
        {
            return;
        }

        ItemsBySlot[slotIndex] = item!;
        var offset = GetLocalOffsetForSlot(slotIndex, item!);
        item!.StartPickupToContainer(ContainerId, slotIndex, _stackRoot, offset);
        RaiseUpdateItems();
    }

    public override void Remove(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        var slot = FindSlotIndex(item);
        if (slot < 0)
        {
            return;
        }

        ItemsBySlot.Remove(slot);
        item.DetachFromContainer(true);
        RebuildStackVisuals();
        RaiseUpdateItems();
    }

    public override void Restore(Carryable? item, int slotIndex)
    {
        if (!CanRestore(item, slotIndex))
        {
            return;
        }

        ItemsBySlot[slotIndex] = item!;
        item!.AttachToContainer(ContainerId, slotIndex, _stackRoot);
        RebuildStackVisuals();
        RaiseUpdateItems();
    }

    /// <summary>The highest occupied slot; -1 when empty.</summary>
    public int GetTopOccupiedSlotIndex()
    {
        // Asked every frame while furniture is carried: a plain loop, no enumerator boxed.
        var top = -1;
        foreach (var slot in ItemsBySlot.Keys)
        {
            top = Math.Max(top, slot);
        }

        return top;
    }

    public Carryable? GetTopItem() => GetItemInSlot(GetTopOccupiedSlotIndex());

    public bool TryGetTopItem(out Carryable? item)
    {
        item = GetTopItem();
        return item is not null;
    }

    /// <summary>The carried items ordered by slot, bottom first, in a new list.</summary>
    public List<Carryable> GetOrderedItems() => ItemsBySlot.OrderBy(p => p.Key).Select(p => p.Value).ToList();

    /// <summary>Throws the top item forward and up from just in front of the stack root at the throw speed, with a random spread and spin.</summary>
    public void Drop()
    {
        if (_stackRoot is null || !TryGetTopItem(out var item))
        {
            return;
        }

        Remove(item);
        var forward = _stackRoot.forward;
        var up = _stackRoot.up;
        var right = _stackRoot.right;
        item!.transform.position = _stackRoot.position + forward * _dropForwardOffset + up * _dropUpOffset;
        var a = Rng.Range(-_throwAngle, _throwAngle);
        var b = Rng.Range(-_throwAngle, _throwAngle);
        var s1 = Rng.Range(-0.3f * _angularVelocity, 0.3f * _angularVelocity);
        var s2 = Rng.Range(-0.3f * _angularVelocity, 0.3f * _angularVelocity);
        var s3 = Rng.Range(-_angularVelocity, _angularVelocity);
        // The throw's speed is the velocity setting: the up part only steepens the direction (unnormalised, the
        // forward-plus-three-up vector made a throw of 25 m/s that sent a log some 30 m up and 40 m away).
        var velocity = _throwVelocity * Vector3.Normalize(ThrowDirection(forward + Vector3.UnitY * _throwUpForce, right, a, b));
        var angular = forward * s1 + right * s2 + up * s3;
        item.OnDropped(velocity, angular);
    }

    /// <summary>
    /// Turns <paramref name="direction"/> by <paramref name="a"/> degrees about the thrower's level right axis, then
    /// <paramref name="b"/> about world up. Facing +Z this is the Euler turn (a, b, 0); turning about the world x axis
    /// whatever the facing made the same 10 degrees scatter a steep throw up to 27 degrees sideways when facing +X.
    /// </summary>
    public static Vector3 ThrowDirection(Vector3 direction, Vector3 right, float a, float b)
    {
        var levelRight = new Vector3(right.X, 0f, right.Z);
        levelRight = levelRight.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(levelRight);
        var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(levelRight, a * Mathf.Deg2Rad));
        return Vector3.Transform(turned, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b * Mathf.Deg2Rad));
    }

    /// <summary>Hands the top item to a Put: it leaves the stack under external control (kinematic, colliders off, blocked by gameplay).</summary>
    public bool TryDetachTopForPlacement(Carryable? expectedCarryable, out int previousSlotIndex)
    {
        previousSlotIndex = -1;
        if (expectedCarryable is null || Count == 0 || !ReferenceEquals(GetTopItem(), expectedCarryable))
        {
            return false;
        }

        previousSlotIndex = GetTopOccupiedSlotIndex();
        ItemsBySlot.Remove(previousSlotIndex);
        expectedCarryable.DetachFromContainer(true);
        expectedCarryable.SetExternalControlMode(true);
        RebuildStackVisuals();
        RaiseUpdateItems();
        return true;
    }

    /// <summary>Takes back an item whose Put failed into its former slot; false when that slot can no longer hold it.</summary>
    public bool TryRestorePlacedItem(Carryable? item, int slotIndex)
    {
        if (!CanRestore(item, slotIndex))
        {
            return false;
        }

        ItemsBySlot[slotIndex] = item!;
        item!.AttachToContainer(ContainerId, slotIndex, _stackRoot);
        item.SetPickupBlockedByGameplay(false);
        RebuildStackVisuals();
        RaiseUpdateItems();
        return true;
    }

    /// <summary>
    /// The stack rules: an item refusing items above can only be the top one, an item refusing to lie on another
    /// can only be the bottom one.
    /// </summary>
    public bool CanPlaceByStackRules(Carryable item, int slotIndex)
    {
        Carryable? below = null;
        for (var i = slotIndex - 1; i >= 0 && below is null; i--)
        {
            below = GetItemInSlot(i);
        }

        Carryable? above = null;
        var capacity = GetEffectiveMaxItems();
        for (var i = slotIndex + 1; i <= capacity - 1 && above is null; i++)
        {
            above = GetItemInSlot(i);
        }

        return !(below is not null && !below.AllowStackAbove)
               && !(above is not null && !above.AllowStackBelow)
               && !(below is not null && !item.AllowStackBelow)
               && !(above is not null && !item.AllowStackAbove);
    }

    /// <summary>The offset of a slot: centre to centre above the occupied slots under it; zero at the bottom.</summary>
    public Vector3 GetLocalOffsetForSlot(int slotIndex, Carryable item)
    {
        Carryable? baseItem = null;
        var sum = 0f;
        for (var i = 0; i < slotIndex; i++)
        {
            if (GetItemInSlot(i) is not { } held)
            {
                continue;
            }

            if (baseItem is null)
            {
                baseItem = held;
            }
            else
            {
                sum += held.StackHeight;
            }
        }

        return baseItem is null ? Vector3.Zero : new Vector3(0f, sum + baseItem.StackHeight / 2f + item.StackHeight / 2f, 0f);
    }

    /// <summary>The offset of the n-th item of an ordered list: centre to centre on the items under it.</summary>
    public static Vector3 GetLocalOffsetForOrderedIndex(IReadOnlyList<Carryable> ordered, int n)
    {
        if (n <= 0)
        {
            return Vector3.Zero;
        }

        var height = ordered[0].StackHeight / 2f;
        for (var i = 1; i < n; i++)
        {
            height += ordered[i].StackHeight;
        }

        return new Vector3(0f, height + ordered[n].StackHeight / 2f, 0f);
    }

    /// <summary>Puts every carried item (except those still flying onto the stack) at its place in the ordered stack.</summary>
    public void RebuildStackVisuals()
    {
        if (_stackRoot is null)
        {
            return;
        }

        var ordered = GetOrderedItems();
        for (var n = 0; n < ordered.Count; n++)
        {
            var item = ordered[n];
            if (item is null || !Alive(item) || item.IsBeingPickedUp)
            {
                continue;
            }

            item.transform.SetParent(_stackRoot, true);
            item.transform.localPosition = GetLocalOffsetForOrderedIndex(ordered, n) + item.CarryLocalPosition;
            item.transform.localRotation = Quaternion.Euler(item.CarryLocalRotation);
        }
    }

    private void RaiseUpdateItems() => OnUpdateItems?.Invoke(GetOrderedItems());

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnUpdateItems = null);
        return true;
    }
}
