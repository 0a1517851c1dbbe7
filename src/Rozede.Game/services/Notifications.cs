using Rozede.Engine;

namespace Rozede.Game;

/// <summary>The reminder texts, one of which is picked at random.</summary>
public class AppNotifications : Component
{
    public string[] Notifications = Array.Empty<string>();
}

/// <summary>Schedules one reminder for three hours later when the player leaves; cancels them all on return.</summary>
public class DOAppNotifications : Component
{
    public AppNotifications messeges;
    [NotSerialized] public string messege;
    [NotSerialized] public int index;

    public static readonly TimeSpan Delay = TimeSpan.FromMinutes(180);

    protected override void AppFocusChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            LocalNotifications.Service.Initialize(true);
            return;
        }
        if (messeges == null) throw new InvalidOperationException("No reminder texts (AppNotifications) are wired");
        var texts = messeges.Notifications;
        if (texts == null || texts.Length == 0) return;
        index = GameRandom.Range(0, texts.Length);
        messege = texts[index];
        LocalNotifications.Service.Schedule(new LocalNotification(AddIds.AppName, messege, Delay, null, null, ""));
    }
}

/// <summary>Sets up the notification service at start, cancelling what is still pending.</summary>
public class NotificationController : Component
{
    /// <summary>The notification service's own scene object, cloned under this one at start (optional).</summary>
    public SceneObject NotificationsTemplate;
    /// <summary>Kept for scene data; no step uses it.</summary>
    public float DelayInRequest = 4f;

    protected override void BeforeFirstFrame() => Init();

    public void Init()
    {
        if (NotificationsTemplate != null) SceneObject.Clone(NotificationsTemplate, transform);
        LocalNotifications.Service.Initialize(true);
    }
}
