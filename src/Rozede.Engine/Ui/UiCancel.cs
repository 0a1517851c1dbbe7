namespace Rozede.Engine.Ui;

/// <summary>
/// The cancel key (input button "Back": Esc, a pad's Back) acts on the top-most open dialog or
/// screen that carries one of these, the way its cancel button would: it clicks
/// <see cref="button"/> and raises <see cref="onCancel"/>. Top-most is the highest
/// <see cref="priority"/>, then the one opened last. One press cancels one thing.
/// </summary>
public sealed class UiCancel : Component
{
    public const string ButtonName = "Back";

    /// <summary>The button a cancel clicks (the dialog's "Later", "OK", "Back"); optional.</summary>
    public UiButton button;
    /// <summary>Dialogs over the screen use their canvas sort order.</summary>
    public int priority;
    public BoundEvent onCancel = new();

    static readonly List<UiCancel> open = new();
    static Runtime handledIn;
    static long handledFrame = -1;

    /// <summary>Whether a cancel was handled in the current frame (others reading Esc leave it alone).</summary>
    public static bool HandledThisFrame
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            return rt != null && ReferenceEquals(rt, handledIn) && handledFrame == rt.FrameCount;
        }
    }

    /// <summary>The one a cancel would reach now, or none.</summary>
    public static UiCancel Top
    {
        get
        {
            open.RemoveAll(c => c == null);
            UiCancel top = null;
            foreach (var c in open)
                if (c.isActiveAndEnabled && (top == null || c.priority >= top.priority)) top = c;
            return top;
        }
    }

    protected internal override void WhenEnabled()
    {
        open.Remove(this);
        open.Add(this);
    }

    protected internal override void WhenDisabled() => open.Remove(this);

    protected internal override void EachFrame()
    {
        if (!Input.GetButtonDown(ButtonName) || HandledThisFrame || Top != this) return;
        handledIn = Runtime.Current;
        handledFrame = handledIn.FrameCount;
        Cancel();
    }

    public void Cancel()
    {
        if (button != null) button.PointerClick();
        onCancel.Invoke();
    }
}
