using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The "for sale" point of a closed processing station: an interactable of kind
/// <see cref="InteractableTypes.OpenStation"/>, which the action button offers as "Open" with the station's
/// opening price under it.
/// </summary>
public partial class WoodProccessingStationOpenZone : Interactable
{
    [SerializeField] private Price? _price;

    /// <summary>The opening price from the station's configuration; none when it has none.</summary>
    public Price? Price
    {
        get => _price;
        set => _price = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;
}
