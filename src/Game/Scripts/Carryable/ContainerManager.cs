using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>
/// The registry of carryable containers by id, shared by the whole process and kept across scene loads. It also
/// holds the items a loaded save assigns to a container that has not registered yet, and binds them as soon as it
/// does. Cleared by an engine reset.
/// </summary>
public sealed class ContainerManager : Behaviour
{
    private static readonly Dictionary<string, ICarryableContainer> Containers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Carryable>> PendingItems = new(StringComparer.Ordinal);
    private static readonly HashSet<string> StationContainerIds = new(StringComparer.Ordinal);

    static ContainerManager() => EngineReset.Register(static () =>
    {
        Containers.Clear();
        PendingItems.Clear();
        StationContainerIds.Clear();
        Instance = null;
    });

    /// <summary>The manager component, set when it is created.</summary>
    public static ContainerManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>The registered container of that id; none for an empty or unknown id.</summary>
    public static ICarryableContainer? Get(string? containerId)
    {
        if (string.IsNullOrEmpty(containerId) || !Containers.TryGetValue(containerId, out var container))
        {
            return null;
        }

        return container is EngineObject o && !EngineObject.Alive(o) ? null : container;
    }

    /// <summary>Enters the container under its id (replacing any earlier one) and binds the items waiting for it.</summary>
    public static void Register(ICarryableContainer? container)
    {
        var id = container?.ContainerId;
        if (container is null || string.IsNullOrEmpty(id))
        {
            return;
        }

        Containers[id] = container;
        if (IsStationContainer(container))
        {
            StationContainerIds.Add(id);
        }

        ResolvePending(id);
    }

    /// <summary>Removes the entry for the container's id only when it is this very container.</summary>
    public static void Unregister(ICarryableContainer? container)
    {
        var id = container?.ContainerId;
        if (!string.IsNullOrEmpty(id) && Containers.TryGetValue(id, out var entry) && ReferenceEquals(entry, container))
        {
            Containers.Remove(id);
        }
    }

    /// <summary>A processing station's input, output or storage container, or a station warehouse's container.</summary>
    public static bool IsStationContainer(ICarryableContainer? container) =>
        container is StationInputContainer or StationOutputContainer or StationStorageContainer
        || container?.GetType() == typeof(StationWarehouseContainer);

    /// <summary>The id of a station container that has registered at least once.</summary>
    public static bool IsStationContainerId(string? containerId) =>
        !string.IsNullOrEmpty(containerId) && StationContainerIds.Contains(containerId);

    /// <summary>Binds a loaded item to its saved slot when its container is registered, or leaves it waiting for the container.</summary>
    public static bool TryRestoreOrPend(Carryable? item)
    {
        var id = item?.ContainerId;
        if (item is null || string.IsNullOrEmpty(id))
        {
            return false;
        }

        if (Get(id) is { } container)
        {
            if (container.CanRestore(item, item.SlotIndex))
            {
                container.Restore(item, item.SlotIndex);
                return true;
            }

            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Container '{0}' cannot restore item '{1}' into slot {2}.", id, item.UniqueId, item.SlotIndex), item);
            return false;
        }

        AddPending(item);
        return false;
    }

    /// <summary>Adds the item to the waiting list of its container id, once.</summary>
    public static void AddPending(Carryable? item)
    {
        var id = item?.ContainerId;
        if (item is null || string.IsNullOrEmpty(id))
        {
            return;
        }

        if (!PendingItems.TryGetValue(id, out var list))
        {
            PendingItems[id] = list = new List<Carryable>();
        }

        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>Binds the items waiting for a registered container, from the last to the first; refused ones keep waiting.</summary>
    public static void ResolvePending(string? containerId)
    {
        if (string.IsNullOrEmpty(containerId) || !PendingItems.TryGetValue(containerId, out var list) || Get(containerId) is not { } container)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (item is null || !EngineObject.Alive(item))
            {
                list.RemoveAt(i);
            }
            else if (container.CanRestore(item, item.SlotIndex))
            {
                container.Restore(item, item.SlotIndex);
                list.RemoveAt(i);
            }
        }

        if (list.Count == 0)
        {
            PendingItems.Remove(containerId);
        }
    }

    public static void ResolveAllPendingItems()
    {
        foreach (var id in PendingItems.Keys.ToList())
        {
            ResolvePending(id);
        }
    }

    /// <summary>Destroys every item still waiting for a station container that has registered: its saved slot is taken or gone.</summary>
    public static void SanitizePendingStationContainers()
    {
        var collected = new List<Carryable>();
        foreach (var (id, list) in PendingItems)
        {
            if (StationContainerIds.Contains(id))
            {
                collected.AddRange(list);
            }
        }

        foreach (var item in collected)
        {
            if (item is null || !EngineObject.Alive(item))
            {
                continue;
            }

            RemoveFromPending(item);
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[WoodStationSaveLoad] Pending station binding sanitized. Item={0}, Container={1}, Slot={2}",
                item.UniqueId, item.ContainerId, item.SlotIndex), item);
            CarryableManager.Consume(item);
        }
    }

    /// <summary>Takes the item off every waiting list (lists left empty stay).</summary>
    public static void RemoveFromPending(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        foreach (var list in PendingItems.Values)
        {
            list.Remove(item);
        }
    }

    /// <summary>The items waiting for a container id (a copy; empty when none).</summary>
    public static IReadOnlyList<Carryable> GetPending(string? containerId) =>
        !string.IsNullOrEmpty(containerId) && PendingItems.TryGetValue(containerId, out var list) ? list.ToArray() : [];

    public static void ResolveAllExistingCarryables()
    {
        foreach (var item in CarryableManager.GetAll().ToList())
        {
            TryRestoreOrPend(item);
        }
    }
}
