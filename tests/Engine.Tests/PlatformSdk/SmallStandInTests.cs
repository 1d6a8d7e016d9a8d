using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class SmallStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Notifications_are_recorded_and_listed_and_cancelled_but_never_fire()
    {
        var n = new NotificationsStandIn();
        n.Initialize();
        n.CancelAll();
        n.Schedule("Come back", "Trees grew", TimeSpan.FromHours(4), "quorvandelsmall", "quorvandellarge", "Notification #0");
        n.Schedule("Still here", "Orders wait", TimeSpan.FromHours(24), "quorvandelsmall", "quorvandellarge", "Notification #1");
        Assert.Equal(["Notification #0", "Notification #1"], n.Scheduled.Select(s => s.Data));
        Assert.Equal(TimeSpan.FromHours(4), n.Scheduled[0].Delay);
        // Letting time run must leave both entries in the list; CancelAll is what empties it.
        _host.RunFor(2);
        Assert.Equal(2, n.Scheduled.Count);
        n.CancelAll();
        Assert.Empty(n.Scheduled);
        // An entry may carry its arguments after the name, so cutting at the first bracket leaves
        // the method name alone.
        Assert.Equal(["Initialize", "CancelAll", "Schedule", "Schedule", "CancelAll"], n.Calls.Entries.Select(e => e.Split('(')[0]));
    }

    [Fact]
    public void In_app_update_requests_and_starts_are_recorded_operations()
    {
        var u = new InAppUpdateStandIn { Info = new AppUpdateInfo(true, 12) };
        var request = u.RequestUpdateInfo();
        // The operation is still open when the call returns, and its result may be read only after
        // frames have been stepped.
        Assert.False(request.isDone);
        _host.StepFrames(2);
        Assert.True(request.success);
        var start = u.StartUpdate(request.result!, new AppUpdateOptions(Immediate: true));
        _host.StepFrames(2);
        Assert.True(start.isDone);
        Assert.Equal(["RequestUpdateInfo", "StartUpdate(immediate: True, allowAssetPackDeletion: False)"], u.Calls.Entries);

        u.RequestSucceeds = false;
        var failed = u.RequestUpdateInfo();
        _host.StepFrames(2);
        // A failed request still reaches isDone, so callers must check success before they use the
        // result.
        Assert.True(failed.isDone);
        Assert.False(failed.success);
        Assert.NotNull(failed.error);
    }

    [Fact]
    public void Haptics_count_and_log_each_pattern_ignore_unknown_ones_and_flash_briefly()
    {
        var h = new HapticsStandIn { FlashScreen = true };
        foreach (var t in Enum.GetValues<TapticTypes>())
        {
            h.Play(t);
        }

        h.Play(TapticTypes.Heavy);
        h.Play((TapticTypes)8);
        h.Play((TapticTypes)(-1));
        // The loop plays each defined pattern once and Heavy is played again, which makes 9 from 8
        // patterns. The values 8 and -1 lie just outside the range and change neither the total
        // nor Last.
        Assert.Equal(9, h.Total);
        Assert.Equal(2, h.Count(TapticTypes.Heavy));
        Assert.Equal(TapticTypes.Heavy, h.Last);
        Assert.Contains(_host.Log, l => l.Message == "[Haptics] Click");
        Assert.True(h.FlashAlpha > 0f);
        _host.RunFor(0.2);
        Assert.Equal(0f, h.FlashAlpha);
    }
}
