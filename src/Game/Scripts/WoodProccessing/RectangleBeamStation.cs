/*
 * Inherits its processing from the station base and only supplies the beam saw's own opening event
 * and its enough-money thought type.
 */
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>The beam saw: debarked logs become rectangular beams.</summary>
public sealed class RectangleBeamStation : WoodProcessingStationBase
{
    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.RectangleBeamStationOpened();

    protected override ThoughtTypes? GetEnoughMoneyForOpenThoughtType() => ThoughtTypes.OnCanOpenRectangleBeamStation;
}
