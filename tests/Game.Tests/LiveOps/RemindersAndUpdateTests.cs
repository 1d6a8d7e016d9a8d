using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Notifications;

namespace Calderwynfield.Game.Tests.LiveOps;

public sealed class RemindersAndUpdateTests : SaveSystemFixture
{
    private NotificationsStandIn Notifications => (NotificationsStandIn)PlatformServices.notifications;

    private InAppUpdateStandIn UpdateStore => (InAppUpdateStandIn)PlatformServices.inAppUpdate;

    /// <summary>
    /// The tutorial flag is stored before the save system is created, and the reminders are set
    /// before the scene starts. Null selects the default reminders, whereas an empty list is kept
    /// as it is.
    /// </summary>
    private Notificator Boot(bool tutorialCompleted, List<NotificationData>? reminders = null)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialCompleted;
        Store(document);
        CreateSaveSystem();
        var notificator = new GameObject(nameof(Notificator)).AddComponent<Notificator>();
        notificator.Data = reminders ?? Notificator.DefaultReminders();
        StartGameScene();
        return notificator;
    }

    /// <summary>
    /// The step gives the game a frame in which to react to the changed focus.
    /// </summary>
    private void Focus(bool focused)
    {
        Host.SimulateWindow(focused, hidden: false);
        Host.Step();
    }

    [Fact]
    public void Before_the_tutorial_is_completed_no_reminder_is_ever_scheduled()
    {
        var notificator = Boot(tutorialCompleted: false);
        Focus(false);
        Focus(true);
        Focus(false);
        Assert.False(notificator.IsInitialized);
        // The call log is empty altogether, so the notification service is not even initialized
        // before the tutorial is completed.
        Assert.Empty(Notifications.Calls.Entries);
    }

    [Fact]
    public void Leaving_schedules_every_reminder_afresh_with_its_hours_and_coming_back_cancels_them_all()
    {
        Boot(tutorialCompleted: true);
        Assert.True(Notifications.IsInitialized);
        // The three reminders are already scheduled at the start, before the window has lost the
        // focus.
        Assert.Equal(3, Notifications.Scheduled.Count);

        Focus(false);
        // Still three and not six: leaving replaces the reminders scheduled at the start. Their
        // delays of 24, 72 and 168 hours are one, three and seven days.
        Assert.Equal(["Notification #0", "Notification #1", "Notification #2"], Notifications.Scheduled.Select(n => n.Data));
        Assert.Equal([24d, 72d, 168d], Notifications.Scheduled.Select(n => n.Delay.TotalHours));
        Assert.All(Notifications.Scheduled, n => Assert.Equal(("quorvandelsmall", "quorvandellarge"), (n.SmallIcon, n.LargeIcon)));
        Assert.Equal(Localization.Get("Notification_Title_1"), Notifications.Scheduled[0].Title);
        Assert.Contains(Host.Log, l => l.Message.StartsWith("[Notifications] Scheduled Notification #2 in 168 h", StringComparison.Ordinal));

        Focus(true);
        Assert.Empty(Notifications.Scheduled);
        Focus(false);
        Assert.Equal(3, Notifications.Scheduled.Count);
    }

    [Fact]
    public void An_empty_reminder_list_only_cancels()
    {
        Boot(tutorialCompleted: true, reminders: []);
        Focus(false);
        // One CancelAll belongs to the start and one to the loss of focus. Nothing is scheduled
        // after either of them.
        Assert.Equal(["Initialize", "CancelAll", "CancelAll"], Notifications.Calls.Entries);
    }

    [Fact]
    public void Off_android_no_update_check_is_made()
    {
        new GameObject(nameof(InAppUpdate)).AddComponent<InAppUpdate>();
        // Ten seconds is well beyond the four-second delay used on Android, so an empty log means
        // that no check is coming.
        Host.RunFor(10);
        Assert.Empty(UpdateStore.Calls.Entries);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void On_android_four_seconds_after_start_a_successful_request_starts_the_immediate_update(bool succeeds, int updates)
    {
        UpdateStore.RequestSucceeds = succeeds;
        UpdateStore.Info = new AppUpdateInfo(true, 42);
        var update = new GameObject(nameof(InAppUpdate)).AddComponent<InAppUpdate>();
        update.PlatformOverride = RuntimePlatform.Android;
        // 3.9 s is just short of the delay; with the next 0.5 s the run is at 4.4 s and the
        // request has been made once.
        Host.RunFor(3.9);
        Assert.Empty(UpdateStore.Calls.Entries);
        Host.RunFor(0.5);
        Assert.Equal(1, UpdateStore.Calls.Count("RequestUpdateInfo"));
        Host.RunFor(1);
        Assert.Equal(updates, UpdateStore.StartedUpdates.Count);
        // Assert.All passes on an empty list, so this line only has an effect in the case where
        // the request succeeds.
        Assert.All(UpdateStore.StartedUpdates, o => Assert.Equal(new AppUpdateOptions(Immediate: true, AllowAssetPackDeletion: false), o));
        // The check counts as finished in both cases, including the one where the request fails.
        Assert.True(update.IsCheckFinished);
    }

    [Fact]
    public void The_review_is_asked_for_at_a_multiple_of_ten_felled_trees_only_after_ten_minutes_of_play_and_once_a_run()
    {
        var save = CreateSaveSystem();
        var handler = new GameObject(nameof(PlayStoreServicesHandler)).AddComponent<PlayStoreServicesHandler>();
        StartGameScene();
        var services = (GameServicesStandIn)PlatformServices.gameServices;
        // 540 s are nine minutes. Ten felled trees would qualify, so only the play time holds the
        // request back.
        save.Data.Analytics.Playtime = 540;
        save.Data.Analytics.TreesFelledCount = 10;
        handler.NotifyTreeFelledCountUpdated();
        Assert.False(handler.IsRateUsShownThisSession);

        // 600 s are exactly ten minutes, which is enough. Now 19 trees fail on the count, and 20
        // pass.
        save.Data.Analytics.Playtime = 600;
        save.Data.Analytics.TreesFelledCount = 19;
        handler.NotifyTreeFelledCountUpdated();
        Assert.False(handler.IsRateUsShownThisSession);
        save.Data.Analytics.TreesFelledCount = 20;
        handler.NotifyTreeFelledCountUpdated();
        Host.RunFor(0.5);
        Assert.True(handler.IsRateUsShownThisSession);
        Assert.Equal(1, services.ReviewsLaunched);

        // Sold logs are a second way to the request. The number of reviews stays at 1 because one
        // was already shown in this run.
        save.Data.Analytics.RawLogsSoldCount = 10;
        handler.NotifyRawLogsSoldCountUpdated();
        Host.RunFor(0.5);
        Assert.Equal(1, services.ReviewsLaunched);
    }
}
