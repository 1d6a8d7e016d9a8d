using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The "for sale" point of a closed processing station: an interactable of kind
/// <see cref="InteractableTypes.OpenStation"/>, which the action button offers as "Open" with the station's
/// opening price under it; looking at it shows the station's name, and Open buys the station.
/// </summary>
public partial class WoodProccessingStationOpenZone : Interactable
{
    [SerializeField] private WoodProcessingStationBase? _station;

    /// <summary>The station it sells.</summary>
    public WoodProcessingStationBase? Station
    {
        get => _station;
        set => _station = value;
    }

    /// <summary>The open price of the station's configuration (that very object); none without one.</summary>
    public Price? Price => _station is not null && Alive(_station) ? _station.Config?.Price : null;

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>The station's localised name.</summary>
    public override string GetCursorText() => _station is not null && Alive(_station) && _station.Config is { } config ? config.GetName() : string.Empty;

    /// <summary>Asks the station to open: payment, effects, save and events are the station's.</summary>
    public bool TryOpen() => _station is not null && Alive(_station) && _station.TryOpen();
}
