namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for in-app updates: the game only checks for updates on Android, so on the desktop this
/// is called by tests alone. Requests answer after <see cref="ResponseFrames"/> frames with
/// <see cref="RequestSucceeds"/>; every call is recorded.
/// </summary>
public sealed class InAppUpdateStandIn : IInAppUpdate
{
    /// <summary>Whether the information request succeeds.</summary>
    public bool RequestSucceeds { get; set; } = true;

    /// <summary>The information a successful request hands back.</summary>
    public AppUpdateInfo Info { get; set; } = new(false, 0);

    /// <summary>Frames until an operation completes.</summary>
    public int ResponseFrames { get; set; } = 2;

    /// <summary>What the stand-in was asked, in order.</summary>
    public CallLog Calls { get; } = new();

    /// <summary>The options of every started update.</summary>
    public List<AppUpdateOptions> StartedUpdates { get; } = new();

    /// <inheritdoc />
    public PlatformOperation<AppUpdateInfo> RequestUpdateInfo()
    {
        Calls.Add("RequestUpdateInfo");
        var op = new PlatformOperation<AppUpdateInfo>();
        var ok = RequestSucceeds;
        var info = Info;
        PlatformScheduler.AfterFrames(ResponseFrames, () =>
        {
            if (ok)
            {
                op.Complete(info);
            }
            else
            {
                op.Complete(false, "Update information unavailable");
            }
        });
        return op;
    }

    /// <inheritdoc />
    public PlatformOperation StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(options);
        Calls.Add($"StartUpdate(immediate: {options.Immediate}, allowAssetPackDeletion: {options.AllowAssetPackDeletion})");
        StartedUpdates.Add(options);
        var op = new PlatformOperation();
        PlatformScheduler.AfterFrames(ResponseFrames, () => op.Complete(info.UpdateAvailable, "No update available"));
        return op;
    }
}
