namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for local notifications: records what is scheduled and lists each one in the log; nothing
/// is ever delivered.
/// </summary>
public sealed class NotificationsStandIn : INotifications
{
    private readonly List<ScheduledNotification> _scheduled = new();
    private int _nextId;

    /// <summary>True once Initialize was called.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Notifications scheduled and not cancelled.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>What the stand-in was asked, in order.</summary>
    public CallLog Calls { get; } = new();

    /// <inheritdoc />
    public void Initialize()
    {
        Calls.Add("Initialize");
        IsInitialized = true;
    }

    /// <inheritdoc />
    public void CancelAll()
    {
        Calls.Add("CancelAll");
        if (_scheduled.Count > 0)
        {
            Debug.Log($"[Notifications] Cancelled {_scheduled.Count} scheduled.");
        }

        _scheduled.Clear();
    }

    /// <inheritdoc />
    public int Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string data)
    {
        Calls.Add($"Schedule({title}, {delay}, {data})");
        if (!IsInitialized)
        {
            Debug.LogWarning("[Notifications] Schedule before Initialize.");
        }

        var n = new ScheduledNotification(++_nextId, title ?? string.Empty, text ?? string.Empty,
            delay < TimeSpan.Zero ? TimeSpan.Zero : delay, smallIcon ?? string.Empty, largeIcon ?? string.Empty,
            data ?? string.Empty, DateTime.UtcNow);
        _scheduled.Add(n);
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Notifications] Scheduled {n.Data} in {n.Delay.TotalHours:0.##} h: \"{n.Title}\" - {n.Text}"));
        return n.Id;
    }
}
