namespace Rozede.Engine;

/// <summary>
/// Named axes and buttons for this frame. A host's input source writes raw state; the frame
/// loop latches it at the start of each frame so "pressed this frame" is stable for all readers.
/// </summary>
public sealed class InputState
{
    readonly Dictionary<string, float> axes = new();
    readonly HashSet<string> held = new();
    readonly HashSet<string> heldLatched = new();
    readonly HashSet<string> downLatched = new();
    readonly HashSet<string> upLatched = new();
    readonly HashSet<string> pressedSinceLatch = new();
    readonly HashSet<string> releasedSinceLatch = new();

    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);
    public void Press(string name) { if (held.Add(name)) pressedSinceLatch.Add(name); }
    public void Release(string name) { if (held.Remove(name)) releasedSinceLatch.Add(name); }
    /// <summary>Clears every held button and axis (focus loss).</summary>
    public void ReleaseAll() { foreach (var h in held.ToArray()) Release(h); axes.Clear(); }

    internal void Latch()
    {
        downLatched.Clear(); upLatched.Clear();
        foreach (var p in pressedSinceLatch) downLatched.Add(p);
        foreach (var r in releasedSinceLatch) upLatched.Add(r);
        pressedSinceLatch.Clear(); releasedSinceLatch.Clear();
        heldLatched.Clear();
        foreach (var h in held) heldLatched.Add(h);
    }

    // What an input recorder reads between frames: the raw state and the changes since the last latch.
    internal IReadOnlyDictionary<string, float> RawAxes => axes;
    internal IReadOnlyCollection<string> Held => held;
    internal bool PressedSinceLatch(string name) => pressedSinceLatch.Contains(name);
    internal bool ReleasedSinceLatch(string name) => releasedSinceLatch.Contains(name);
    internal IEnumerable<string> ChangedSinceLatch => pressedSinceLatch.Concat(releasedSinceLatch);

    // The name is hashed only when there is something to find.
    public float GetAxisRaw(string name)
    {
        if (axes.Count == 0) { ArgumentNullException.ThrowIfNull(name); return 0f; }   // as the look-up would
        return axes.TryGetValue(name, out var v) ? v : 0f;
    }
    /// <summary>Held as of this frame's latch; a tap between two frames counts as held for one frame.</summary>
    public bool GetButton(string name) => (heldLatched.Count > 0 && heldLatched.Contains(name)) || (downLatched.Count > 0 && downLatched.Contains(name));
    public bool GetButtonDown(string name) => downLatched.Count > 0 && downLatched.Contains(name);
    public bool GetButtonUp(string name) => upLatched.Count > 0 && upLatched.Contains(name);
}

public static class Input
{
    public static float GetAxisRaw(string name) => Runtime.Current.Input.GetAxisRaw(name);
    /// <summary>Same as the raw value: on-screen sticks and the host already smooth where they should.</summary>
    public static float GetAxis(string name) => Runtime.Current.Input.GetAxisRaw(name);
    public static bool GetButton(string name) => Runtime.Current.Input.GetButton(name);
    public static bool GetButtonDown(string name) => Runtime.Current.Input.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Runtime.Current.Input.GetButtonUp(name);
}
