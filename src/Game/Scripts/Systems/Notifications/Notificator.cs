using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Systems.Notifications;

/// <summary>
/// Local reminders for a player who is away: once a save with the first-play tutorial completed has loaded,
/// every reminder is scheduled afresh whenever the game loses focus and all are cancelled when it comes back, so a
/// reminder arrives only after the player has been away for its full delay.
/// </summary>
public sealed class Notificator : Behaviour
{
    /// <summary>Small icon resource of every reminder.</summary>
    public const string SmallIcon = "quorvandelsmall";

    /// <summary>Large icon resource of every reminder.</summary>
    public const string LargeIcon = "quorvandellarge";

    [SerializeField] private List<NotificationData> _data = new();

    private bool _isInitialized;

    /// <summary>The reminders; their order numbers them from 0.</summary>
    public List<NotificationData> Data
    {
        get => _data;
        set => _data = value ?? new();
    }

    /// <summary>True from the first save load with the tutorial completed on.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The game's reminders: a day, three days and a week away.</summary>
    public static List<NotificationData> DefaultReminders() =>
    [
        new("Notification_Title_1", "Notification_Text_1", 24),
        new("Notification_Title_2", "Notification_Text_2", 72),
        new("Notification_Title_3", "Notification_Text_3", 168),
    ];

    protected override void OnEnable() => SaveSystem.OnLoadSave += HandleLoadSave;

    protected override void OnDisable() => SaveSystem.OnLoadSave -= HandleLoadSave;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!_isInitialized)
        {
            return;
        }

        if (hasFocus)
        {
            PlatformServices.notifications.CancelAll();
        }
        else
        {
            Reschedule();
        }
    }

    private void HandleLoadSave(SaveData data)
    {
        if (data?.Tutorial is not { IsTutorialCompleted: true })
        {
            return;
        }

        _isInitialized = true;
        PlatformServices.notifications.Initialize();
        Reschedule();
    }

    private void Reschedule()
    {
        var notifications = PlatformServices.notifications;
        notifications.CancelAll();
        for (var i = 0; i < _data.Count; i++)
        {
            var entry = _data[i];
            if (entry is null)
            {
                continue;
            }

            notifications.Schedule(Localization.Get(entry.LocalCodeHeader), Localization.Get(entry.LocalCodeDescription),
                TimeSpan.FromHours(entry.Hours), SmallIcon, LargeIcon, "Notification #" + i.ToString(CultureInfo.InvariantCulture));
        }
    }
}
