/*
 * Inherits its processing from the station base and only supplies the board saw's own opening
 * event and its enough-money thought type.
 */
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>The board saw: beams become bundles of boards.</summary>
public sealed class BoardProductionStation : WoodProcessingStationBase
{
    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.BoardProductionStationOpened();

    protected override ThoughtTypes? GetEnoughMoneyForOpenThoughtType() => ThoughtTypes.OnCanOpenBoardProductionStation;
}
