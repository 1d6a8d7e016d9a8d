using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's accept flow as the matcher sees it: the ids of the items on their way to the accept point. The one
/// enabled consumer of the scene is <see cref="Instance"/>.
/// </summary>
public sealed class HouseConstructionResourceConsumer : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterReset();

    private readonly HashSet<string> _reservedCarryableIds = new(StringComparer.Ordinal);

    /// <summary>The enabled consumer, or null.</summary>
    public static HouseConstructionResourceConsumer? Instance { get; private set; }

    /// <summary>The house service's <see cref="HouseConstructionService.Instance"/>.</summary>
    public static HouseConstructionService? Service => HouseConstructionService.Instance;

    /// <summary>A consumer exists and the item, by its non-blank id, is in its accept flow.</summary>
    public static bool IsCarryableReserved(string? carryableId) =>
        Instance is { } consumer && !string.IsNullOrWhiteSpace(carryableId) && consumer._reservedCarryableIds.Contains(carryableId);

    protected override void OnEnable() => Instance ??= this;

    protected override void OnDisable()
    {
        _reservedCarryableIds.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Notes an item as on its way to the accept point.</summary>
    internal bool AddToAcceptFlow(string? carryableId) => !string.IsNullOrWhiteSpace(carryableId) && _reservedCarryableIds.Add(carryableId);

    /// <summary>The item left the accept flow.</summary>
    internal bool RemoveFromAcceptFlow(string? carryableId) => !string.IsNullOrWhiteSpace(carryableId) && _reservedCarryableIds.Remove(carryableId);

    private static bool RegisterReset()
    {
        EngineReset.Register(static () => Instance = null);
        return true;
    }
}
