/*
 * Tests reminders at two levels. The first tests send focus changes through the runtime to
 * DOAppNotifications, or start a NotificationController, and look at what the headless service
 * holds as pending. The later ones give DesktopNotifications a FakeSystem in place of the real
 * program lookup and process start, then compare the exact argument lists it would have run. No
 * real timer is created in either case.
 */
using System.Diagnostics;
using Rozede.Desktop;
using Rozede.Engine;

namespace Rozede.Game.Tests.Services;

[Collection("Runtime")]
public class ReminderTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Assigns the asset before running the first frame, so the component starts with its texts in
    /// place. A call without arguments gives an empty array, not null.
    /// </summary>
    DOAppNotifications Reminders(params string[] texts)
    {
        var o = new SceneObject("Reminders");
        var asset = o.AddComponent<AppNotifications>();
        asset.Notifications = texts;
        var n = o.AddComponent<DOAppNotifications>();
        n.messeges = asset;
        w.Frames(1);
        return n;
    }

    [Fact]
    public void Leaving_schedules_one_reminder_three_hours_out_and_returning_cancels_it()
    {
        var n = Reminders("Come back!", "The house misses you.", "A new level waits.");
        w.Rt.SendAppFocus(false);
        var e = Assert.Single(w.Notifications.Pending);
        Assert.Equal("Rozede", e.Notification.Title);
        Assert.Equal(n.messege, e.Notification.Text);
        // The test does not assume which of the three texts is picked. It only requires that the
        // index, the message and the scheduled text agree.
        Assert.Equal(n.messege, n.messeges.Notifications[n.index]);
        Assert.Equal(TimeSpan.FromHours(3), e.Notification.Delay);
        Assert.Null(e.Notification.SmallIcon);
        Assert.Null(e.Notification.LargeIcon);
        Assert.Equal("", e.Notification.CustomData);

        w.Rt.SendAppFocus(true);
        Assert.Empty(w.Notifications.Pending);
    }

    [Fact]
    public void Two_departures_with_a_return_between_leave_only_the_second_pending_and_it_fires_once()
    {
        Reminders("Only text");
        w.Rt.SendAppFocus(false);
        w.Seconds(1);
        w.Rt.SendAppFocus(true);
        w.Seconds(1);
        w.Rt.SendAppFocus(false);
        var e = Assert.Single(w.Notifications.Pending);
        Assert.Equal("Only text", e.Notification.Text);
        // The second departure comes two seconds after the first. A leftover first reminder would
        // be due at now + 10798 s and would show up in this check at 10799 s, while the second is
        // due at exactly 10800 s.
        Assert.Empty(w.Notifications.DueBy(w.Rt.RealTime + 3 * 3600 - 1));
        Assert.Single(w.Notifications.DueBy(w.Rt.RealTime + 3 * 3600));
    }

    [Fact]
    public void An_empty_list_schedules_nothing_and_a_missing_asset_fails_while_returning_still_cancels()
    {
        Reminders();
        w.Rt.SendAppFocus(false);
        Assert.Empty(w.Notifications.Pending);

        // Scheduled by hand so that something is pending: the empty list adds nothing and the
        // component below has no asset to take a text from.
        w.Notifications.Schedule(new LocalNotification("x", "y", TimeSpan.FromHours(1)));
        var bare = new SceneObject("Bare").AddComponent<DOAppNotifications>();
        w.Log.Clear();
        w.Rt.SendAppFocus(false);
        // The failure arrives as an error entry naming the object and the message. It does not
        // escape from SendAppFocus, so the test can go on.
        Assert.Contains(w.Errors, e => e.Text.Contains("Bare") && e.Text.Contains("AppFocusChanged"));
        Assert.Single(w.Notifications.Pending);
        w.Rt.SendAppFocus(true);
        Assert.Empty(w.Notifications.Pending);
    }

    [Fact]
    public void The_controller_clones_the_service_object_under_itself_and_cancels_what_is_pending()
    {
        w.Notifications.Schedule(new LocalNotification("x", "y", TimeSpan.FromHours(3)));
        var template = new SceneObject("NotificationService");
        template.SetActive(false);
        var c = new SceneObject("Notifications").AddComponent<NotificationController>();
        c.NotificationsTemplate = template;
        // Read before the first frame, so this is the component's default value.
        Assert.Equal(4f, c.DelayInRequest);
        w.Frames(1);
        Assert.Empty(w.Notifications.Pending);
        Assert.Equal(1, w.Notifications.InitializeCount);
        // The template was created without a parent, so the one child found here is the clone.
        Assert.Equal(1, c.transform.childCount);
    }

    // ---- the desktop scheduler ----

    sealed class FakeSystem
    {
        /// <summary>
        /// Holds the program path and arguments of each requested start. Nothing is executed.
        /// </summary>
        public readonly List<(string file, List<string> args)> Runs = new();
        /// <summary>
        /// Removing a name makes Find return null, which is how a test simulates a program that is
        /// not installed.
        /// </summary>
        public readonly HashSet<string> Tools = new() { "systemd-run", "notify-send", "systemctl" };
        /// <summary>
        /// Any value but zero makes Run report failure together with an error text.
        /// </summary>
        public int Exit;
        public string Find(string name) => Tools.Contains(name) ? "/usr/bin/" + name : null;
        public DesktopNotifications.RunResult Run(ProcessStartInfo p)
        {
            // Checked on every start the scheduler requests. Without a shell and with a real
            // argument list, texts are not split or expanded on the way to the program.
            Assert.False(p.UseShellExecute);
            Assert.True(string.IsNullOrEmpty(p.Arguments));   // an argument list only, never a command line
            Runs.Add((p.FileName, p.ArgumentList.ToList()));
            return new DesktopNotifications.RunResult(Exit, Exit == 0 ? "" : "Failed to connect to bus");
        }
    }

    [Fact]
    public void The_desktop_schedules_a_transient_user_timer_that_runs_notify_send_with_each_text_as_one_argument()
    {
        var sys = new FakeSystem();
        var d = new DesktopNotifications(sys.Find, sys.Run);
        // The text mixes command substitution, backquotes and something that looks like an option.
        // It must arrive unchanged as a single argument.
        d.Schedule(new LocalNotification("Rozede", "$(rm -rf ~); `id` -- --urgency=critical", TimeSpan.FromHours(3)));

        var (file, args) = Assert.Single(sys.Runs);
        Assert.Equal("/usr/bin/systemd-run", file);
        Assert.Equal("--user", args[0]);
        Assert.Contains("--on-active=10800s", args);
        Assert.Contains(args, a => a.StartsWith("--unit=" + DesktopNotifications.UnitPrefix, StringComparison.Ordinal));
        // The program path splits the list in two. The "--" before it ends the options of
        // systemd-run, and the one two places after it ends those of notify-send, so a title or
        // text starting with dashes is not taken for an option.
        int cmd = args.IndexOf("/usr/bin/notify-send");
        Assert.Equal("--", args[cmd - 1]);
        Assert.Equal(new[] { "--", "Rozede", "$(rm -rf ~); `id` -- --urgency=critical" }, args.Skip(cmd + 2));
    }

    [Fact]
    public void The_desktop_cancels_every_pending_reminder_timer_of_the_game()
    {
        var sys = new FakeSystem();
        new DesktopNotifications(sys.Find, sys.Run).Initialize(true);
        var (file, args) = Assert.Single(sys.Runs);
        Assert.Equal("/usr/bin/systemctl", file);
        // No shell expands the asterisk, so systemctl receives the pattern itself and matches it
        // against unit names. One call therefore covers any number of timers.
        Assert.Equal(new[] { "--user", "stop", "--", "rozede-reminder-*.timer" }, args);
    }

    [Fact]
    public void Without_a_session_scheduler_a_request_logs_one_line_and_runs_nothing()
    {
        var sys = new FakeSystem();
        // First case: the program is missing, so the request must end in a log line before
        // anything is run.
        sys.Tools.Remove("systemd-run");
        new DesktopNotifications(sys.Find, sys.Run).Schedule(new LocalNotification("Rozede", "Hi", TimeSpan.FromHours(3)));
        Assert.Empty(sys.Runs);
        Assert.Single(w.Log);
        Assert.Contains("no session scheduler", w.Log[0].Text);

        sys.Tools.Add("systemd-run");
        // Second case: the program is found but returns 1, and its error text has to reach the
        // single log line.
        sys.Exit = 1;
        w.Log.Clear();
        new DesktopNotifications(sys.Find, sys.Run).Schedule(new LocalNotification("Rozede", "Hi", TimeSpan.FromHours(3)));
        Assert.Contains("Failed to connect to bus", Assert.Single(w.Log).Text);
    }
}
