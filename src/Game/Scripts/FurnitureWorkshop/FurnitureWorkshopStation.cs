using Calderwynfield.Carryables;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The furniture workshop: a station bought and opened like the processing stations (its configuration names the
/// kind <see cref="WoodProcessingStationType.FurnitureWorkshop"/>). It never runs the processing cycle, so nothing
/// is taken in through the station's receiving path.
/// </summary>
public sealed class FurnitureWorkshopStation : WoodProcessingStationBase
{
    public override bool CanAcceptCarryable(Carryable? carryable) => false;

    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.FurnitureWorkshopOpened();
}
