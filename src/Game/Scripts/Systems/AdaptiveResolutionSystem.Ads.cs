namespace Calderwynfield.Systems;

/// <summary>An advertisement on screen stops sampling until it is gone.</summary>
public sealed partial class AdaptiveResolutionSystem
{
    private void AttachAdEvents()
    {
    }

    private void DetachAdEvents()
    {
    }

    /// <summary>An advertisement is about to show.</summary>
    internal void HandleAdShown() => Pause(AdaptiveResolutionPauseReason.Ads);

    /// <summary>The advertisement has ended, however it ended.</summary>
    internal void HandleAdEnded() => Resume(AdaptiveResolutionPauseReason.Ads);
}
