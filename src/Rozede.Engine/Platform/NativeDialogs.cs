namespace Rozede.Engine;

/// <summary>What a dialog reports when it closes.</summary>
public enum MessageState { OK = 0, YES = 1, NO = 2, RATED = 3, REMIND = 4, DECLINED = 5, CLOSED = 6 }

public enum DialogKind { RateUs, Message, YesNo }

/// <summary>One dialog as asked for: its texts, its buttons and, for rate-us, the link.</summary>
public sealed record DialogRequest(DialogKind Kind, string Title, string Message, string[] Buttons, string Link = null);

/// <summary>Modal dialogs of the platform: rate-us, one-button message, yes/no.</summary>
public interface INativeDialogs
{
    event Action<MessageState> RateUsCompleted;
    event Action<MessageState> MessageCompleted;
    event Action<MessageState> DialogCompleted;

    /// <summary>Rate, later and decline buttons; an empty label leaves that button out. Rate opens <paramref name="link"/>.</summary>
    void ShowRateUs(string title, string message, string rate, string later, string decline, string link);
    void ShowMessage(string title, string message, string button);
    void ShowDialog(string title, string message, string yes, string no);
}

public static class NativeDialogs
{
    /// <summary>The service in use; hosts replace the headless one.</summary>
    public static INativeDialogs Service = new HeadlessDialogs();
}

/// <summary>
/// What every dialog service shares: the completion events and the answer rules (rate opens the
/// link through <see cref="Links"/>, so only web addresses are opened).
/// </summary>
public abstract class DialogServiceBase : INativeDialogs
{
    public event Action<MessageState> RateUsCompleted;
    public event Action<MessageState> MessageCompleted;
    public event Action<MessageState> DialogCompleted;

    public void ShowRateUs(string title, string message, string rate, string later, string decline, string link)
        => Open(new DialogRequest(DialogKind.RateUs, title ?? "", message ?? "", new[] { rate ?? "", later ?? "", decline ?? "" }, link));

    public void ShowMessage(string title, string message, string button)
        => Open(new DialogRequest(DialogKind.Message, title ?? "", message ?? "", new[] { button ?? "" }));

    public void ShowDialog(string title, string message, string yes, string no)
        => Open(new DialogRequest(DialogKind.YesNo, title ?? "", message ?? "", new[] { yes ?? "", no ?? "" }));

    protected abstract void Open(DialogRequest request);

    /// <summary>The state each button of a dialog reports, in the order of its labels.</summary>
    public static MessageState StateOfButton(DialogKind kind, int button) => kind switch
    {
        DialogKind.RateUs => button switch { 0 => MessageState.RATED, 1 => MessageState.REMIND, 2 => MessageState.DECLINED, _ => MessageState.CLOSED },
        DialogKind.YesNo => button switch { 0 => MessageState.YES, 1 => MessageState.NO, _ => MessageState.CLOSED },
        _ => button == 0 ? MessageState.OK : MessageState.CLOSED,
    };

    /// <summary>Ends a dialog: opens the rate link when rated, then reports the state to subscribers.</summary>
    protected void Complete(DialogRequest request, MessageState state)
    {
        if (request.Kind == DialogKind.RateUs && state == MessageState.RATED && !string.IsNullOrEmpty(request.Link))
            Links.Open(request.Link);
        var handlers = request.Kind switch
        {
            DialogKind.RateUs => RateUsCompleted,
            DialogKind.YesNo => DialogCompleted,
            _ => MessageCompleted,
        };
        if (handlers == null) return;
        foreach (Action<MessageState> h in handlers.GetInvocationList())
        {
            try { h(state); }
            catch (Exception ex) { DebugLog.Error($"Dialog listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>Headless dialogs: each request is kept open until a test answers it.</summary>
public sealed class HeadlessDialogs : DialogServiceBase
{
    readonly List<DialogRequest> open = new();
    readonly List<DialogRequest> shown = new();
    public IReadOnlyList<DialogRequest> OpenDialogs => open;
    /// <summary>Every dialog asked for, in order.</summary>
    public IReadOnlyList<DialogRequest> Shown => shown;

    protected override void Open(DialogRequest request)
    {
        open.Add(request);
        shown.Add(request);
        DebugLog.Info($"Dialog: {request.Title}");
    }

    /// <summary>Presses button <paramref name="button"/> (by label order) of the newest open dialog.</summary>
    public void Press(int button)
    {
        if (open.Count == 0) throw new InvalidOperationException("No dialog is open.");
        var d = open[^1];
        open.RemoveAt(open.Count - 1);
        Complete(d, StateOfButton(d.Kind, button));
    }
}
