using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>What the house's unlock waits for: the processing stations that must be opened first.</summary>
public sealed class HouseConstructionUnlockController : Behaviour
{
    [SerializeField] private List<WoodProcessingStationBase?> _requiredStations = new();

    /// <summary>The stations to open before the house unlocks, in the order the sign lists them.</summary>
    public List<WoodProcessingStationBase?> RequiredStations
    {
        get => _requiredStations;
        set => _requiredStations = value ?? new();
    }
}
