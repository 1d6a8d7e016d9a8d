using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// A snapshot of what the player could deliver now: the wood items that exist and are not sold to a timber truck,
/// the logs of standing trees, and what the opened stations could make of both; and the test whether a line of some
/// amount may be asked for. Built on demand, only when an order is generated.
/// </summary>
public sealed class SpecialOrderResourceAvailabilityService : Behaviour
{
    [SerializeField] private SpecialOrderProcessingAvailabilityService? _processingAvailabilityService;
    [SerializeField] private SpecialOrderProductionProjectionService? _productionProjectionService;
    [SerializeField] private TreeSaveStateProvider?[]? _trees;
    [SerializeField] private TimberTruckContainer?[]? _timberTrucks;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private readonly SpecialOrderTreeResourceProbe _treeResourceProbe = new();

    public SpecialOrderProcessingAvailabilityService? ProcessingAvailabilityService
    {
        get => _processingAvailabilityService;
        set => _processingAvailabilityService = value;
    }

    public SpecialOrderProductionProjectionService? ProductionProjectionService
    {
        get => _productionProjectionService;
        set => _productionProjectionService = value;
    }

    /// <summary>The trees of the map; every tree of the scene when left empty at creation.</summary>
    public TreeSaveStateProvider?[]? Trees
    {
        get => _trees;
        set => _trees = value;
    }

    /// <summary>The timber trucks; every truck of the scene when left empty at creation.</summary>
    public TimberTruckContainer?[]? TimberTrucks
    {
        get => _timberTrucks;
        set => _timberTrucks = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    public SpecialOrderTreeResourceProbe TreeResourceProbe => _treeResourceProbe;

    /// <summary>A new snapshot of the present moment; never cached.</summary>
    public SpecialOrderResourceAvailabilitySnapshot BuildSnapshot()
    {
        var existing = CollectExistingCarryables();
        var trees = CollectPotentialTreeResources();
        var baseCounts = existing.Copy();
        baseCounts.MergeCounts(trees);
        var projected = new SpecialOrderResourceCounts();
        if (_productionProjectionService is { } projection && Alive(projection))
        {
            projection.ProjectPotentialProduction(baseCounts, projected);
        }

        var snapshot = new SpecialOrderResourceAvailabilitySnapshot();
        var byDescriptor = new Dictionary<WoodResourceDescriptor, SpecialOrderResourceAvailabilityEntry>();
        ApplyCounts(existing, isExisting: true);
        ApplyCounts(trees, isExisting: false);
        ApplyCounts(projected, isExisting: false);
        if (_enableDebugLogs)
        {
            SpecialOrdersDebug.Log("BuildSnapshot completed. Entries=" + snapshot.Entries.Count, this);
        }

        return snapshot;

        void ApplyCounts(SpecialOrderResourceCounts counts, bool isExisting)
        {
            foreach (var (descriptor, amount) in counts.Pairs)
            {
                if (!byDescriptor.TryGetValue(descriptor, out var entry))
                {
                    entry = new SpecialOrderResourceAvailabilityEntry(descriptor);
                    byDescriptor[descriptor] = entry;
                    snapshot.Entries.Add(entry);
                }

                if (isExisting)
                {
                    entry.ExistingCarryablesCount += amount;
                }
                else
                {
                    entry.PotentiallyProducibleCount += amount;
                }
            }
        }
    }

    /// <summary>Whether a line of that amount may be generated: its stage can be made and the snapshot covers the amount with the margin.</summary>
    public bool CanFulfillLine(SpecialOrderResourceAvailabilitySnapshot? snapshot, WoodResourceDescriptor descriptor, int requiredAmount,
        float reserveMultiplier)
    {
        if (_processingAvailabilityService is { } availability && Alive(availability)
            && !availability.IsProcessingStageAvailable(descriptor.ProcessingStage))
        {
            return false;
        }

        return snapshot is not null && snapshot.GetTotalAvailableCount(descriptor) >= GetRequiredAvailableAmount(requiredAmount, reserveMultiplier);
    }

    /// <summary>ceil(max(reserve, 1) × max(amount, 1)), in single precision: with 1.5, 1 needs 2, 2 need 3, 3 need 5.</summary>
    public static int GetRequiredAvailableAmount(int requiredAmount, float reserveMultiplier) =>
        (int)MathF.Ceiling(MathF.Max(reserveMultiplier, 1f) * Math.Max(requiredAmount, 1));

    private SpecialOrderResourceCounts CollectExistingCarryables()
    {
        var counts = new SpecialOrderResourceCounts();
        foreach (var carryable in CarryableManager.GetAll())
        {
            if (ShouldCountAsExistingCarryable(carryable))
            {
                counts.AddCount(WoodResourceDescriptorUtility.CreateFromCarryable(carryable), 1);
            }
        }

        return counts;
    }

    private bool ShouldCountAsExistingCarryable(Carryable? carryable) =>
        carryable is not null && Alive(carryable) && carryable.Config is { WoodType: not WoodType.None } && !IsAcceptedByTimberTruck(carryable);

    /// <summary>The item lies in the bed of one of the listed timber trucks.</summary>
    private bool IsAcceptedByTimberTruck(Carryable carryable)
    {
        if (string.IsNullOrEmpty(carryable.ContainerId) || _timberTrucks is null)
        {
            return false;
        }

        foreach (var truck in _timberTrucks)
        {
            if (truck is not null && Alive(truck) && string.Equals(truck.ContainerId, carryable.ContainerId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private SpecialOrderResourceCounts CollectPotentialTreeResources()
    {
        var counts = new SpecialOrderResourceCounts();
        foreach (var tree in _trees ?? [])
        {
            _treeResourceProbe.CollectPotentialDescriptors(tree, counts);
        }

        return counts;
    }

    protected override void Awake()
    {
        _trees = SpecialOrderSceneLookup.FillWhenEmpty(_trees);
        _timberTrucks = SpecialOrderSceneLookup.FillWhenEmpty(_timberTrucks);
    }

    protected override void OnValidate() => Awake();
}
