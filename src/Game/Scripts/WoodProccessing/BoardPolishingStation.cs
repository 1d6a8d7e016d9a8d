/*
 * Inherits its processing from the station base and only supplies the polishing station's own
 * opening event and its enough-money thought type.
 */
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>The polishing station: board bundles come out polished.</summary>
public sealed class BoardPolishingStation : WoodProcessingStationBase
{
    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.BoardPolishingStationOpened();

    protected override ThoughtTypes? GetEnoughMoneyForOpenThoughtType() => ThoughtTypes.OnCanOpenBoardPolishingStation;
}
