using Calderwynfield.Managers;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>The debarking station: raw logs lose their bark, keeping their size.</summary>
public sealed class DebarkingStation : WoodProcessingStationBase
{
    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.DebarkingStationOpened();

    protected override ThoughtTypes? GetEnoughMoneyForOpenThoughtType() => ThoughtTypes.OnCanOpenDebarkingStation;

    /// <summary>A log thrown into the zone completes the first-play stage that asks for it; warehouse and hand-placed items do not.</summary>
    protected override void RaiseInputCaptured()
    {
        if (CurrentInputSource == StationInputSource.ManualReceiver)
        {
            TutorialEvents.RaiseThrowLogToDebarking();
        }

        base.RaiseInputCaptured();
    }
}
