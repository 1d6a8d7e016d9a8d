using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// What the opened stations could make of a supply. Inputs are never used up: one log counts for its own resource
/// and for every resource later stations could make from it. A station sees what earlier stations in the list could
/// make, never its own output, so the list's order decides how far a chain of stations reaches.
/// </summary>
public sealed class SpecialOrderProductionProjectionService : Behaviour
{
    [SerializeField] private WoodProcessingStationBase?[]? _stations;
    [SerializeField] private SpecialOrderProcessingAvailabilityService? _processingAvailabilityService;

    /// <summary>The stations whose recipes are projected, in this order.</summary>
    public WoodProcessingStationBase?[]? Stations
    {
        get => _stations;
        set => _stations = value;
    }

    public SpecialOrderProcessingAvailabilityService? ProcessingAvailabilityService
    {
        get => _processingAvailabilityService;
        set => _processingAvailabilityService = value;
    }

    /// <summary>Adds to <paramref name="result"/> what the opened stations could make of <paramref name="baseAvailability"/>.</summary>
    public void ProjectPotentialProduction(SpecialOrderResourceCounts? baseAvailability, SpecialOrderResourceCounts? result)
    {
        if (baseAvailability is null || result is null || _stations is null)
        {
            return;
        }

        var working = baseAvailability.Copy();
        foreach (var station in _stations)
        {
            if (station is null || !Alive(station) || station.Config is null || !station.IsOpened || station.Recipe is not { } recipe)
            {
                continue;
            }

            if (_processingAvailabilityService is { } availability && Alive(availability)
                && !availability.IsProcessingStageAvailable(recipe.OutputProcessingStage))
            {
                continue;
            }

            foreach (var (descriptor, amount) in working.Copy().Pairs)
            {
                if (amount < 1 || !WoodResourceDescriptorUtility.MatchesRecipe(descriptor, recipe))
                {
                    continue;
                }

                var output = WoodResourceDescriptorUtility.BuildOutputDescriptor(descriptor, recipe);
                working.AddAmount(output, amount);
                result.AddAmount(output, amount);
            }
        }
    }

    protected override void Awake() => _stations = SpecialOrderSceneLookup.FillWhenEmpty(_stations);

    protected override void OnValidate() => _stations = SpecialOrderSceneLookup.FillWhenEmpty(_stations);
}
