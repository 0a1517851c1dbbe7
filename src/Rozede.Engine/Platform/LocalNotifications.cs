namespace Rozede.Engine;

/// <summary>A reminder for the system to show later, also when the app has been closed.</summary>
public sealed record LocalNotification(string Title, string Text, TimeSpan Delay, string SmallIcon = null, string LargeIcon = null, string CustomData = "");

/// <summary>The platform's local notifications.</summary>
public interface ILocalNotifications
{
    /// <summary>Prepares the service; with <paramref name="cancelAllPending"/> every reminder still pending is cancelled.</summary>
    void Initialize(bool cancelAllPending);
    void Schedule(LocalNotification notification);
    void CancelAll();
}

public static class LocalNotifications
{
    /// <summary>The service in use; hosts replace the headless one.</summary>
    public static ILocalNotifications Service = new HeadlessNotifications();
}

/// <summary>
/// Headless notifications: keeps what was scheduled and when (on the runtime's real clock), so
/// tests can ask what would be shown by a given time.
/// </summary>
public sealed class HeadlessNotifications : ILocalNotifications
{
    public sealed record Entry(LocalNotification Notification, double ScheduledAt)
    {
        public double DueAt => ScheduledAt + Notification.Delay.TotalSeconds;
    }

    readonly List<Entry> pending = new();
    public IReadOnlyList<Entry> Pending => pending;
    public int InitializeCount { get; private set; }

    public void Initialize(bool cancelAllPending)
    {
        InitializeCount++;
        if (cancelAllPending) CancelAll();
    }

    public void Schedule(LocalNotification n) => pending.Add(new Entry(n, Runtime.CurrentOrNull?.RealTime ?? 0));

    public void CancelAll() => pending.Clear();

    /// <summary>The pending reminders whose time has come by real time <paramref name="realSeconds"/>.</summary>
    public IEnumerable<Entry> DueBy(double realSeconds) => pending.Where(e => e.DueAt <= realSeconds + 1e-9);
}
