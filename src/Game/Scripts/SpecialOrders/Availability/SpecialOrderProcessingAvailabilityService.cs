using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>Which processing stages the player can make: raw logs always, the others once a station of their kind is opened.</summary>
public sealed class SpecialOrderProcessingAvailabilityService : Behaviour
{
    [SerializeField] private WoodProcessingStationBase?[]? _stations;

    /// <summary>The stations consulted; every station of the scene when left empty at creation.</summary>
    public WoodProcessingStationBase?[]? Stations
    {
        get => _stations;
        set => _stations = value;
    }

    public bool IsProcessingStageAvailable(WoodProcessingStage stage) => stage switch
    {
        WoodProcessingStage.RawLog => true,
        WoodProcessingStage.DebarkedLog => IsStationOpened(WoodProcessingStationType.Debarking),
        WoodProcessingStage.RectBeam => IsStationOpened(WoodProcessingStationType.RectangleBeam),
        WoodProcessingStage.BoardsBundle => IsStationOpened(WoodProcessingStationType.BoardProduction),
        WoodProcessingStage.PolishedBoards => IsStationOpened(WoodProcessingStationType.Polishing),
        _ => false,
    };

    /// <summary>Some listed station of that kind is opened.</summary>
    public bool IsStationOpened(WoodProcessingStationType stationType)
    {
        if (_stations is null)
        {
            return false;
        }

        foreach (var station in _stations)
        {
            if (station is not null && Alive(station) && station.Config is { } config && config.StationType == stationType && station.IsOpened)
            {
                return true;
            }
        }

        return false;
    }

    protected override void Awake() => _stations = SpecialOrderSceneLookup.FillWhenEmpty(_stations);

    protected override void OnValidate() => _stations = SpecialOrderSceneLookup.FillWhenEmpty(_stations);
}
