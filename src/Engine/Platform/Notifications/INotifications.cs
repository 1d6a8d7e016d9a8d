namespace Calderwynfield.Engine.Platform;

/// <summary>One scheduled local notification.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, TimeSpan Delay, string SmallIcon,
    string LargeIcon, string Data, DateTime ScheduledAtUtc);

/// <summary>Local notifications as the game uses them.</summary>
public interface INotifications
{
    void Initialize();

    /// <summary>Cancels every notification of the game that is still scheduled.</summary>
    void CancelAll();

    /// <summary>Schedules one notification; returns its id.</summary>
    int Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string data);
}
