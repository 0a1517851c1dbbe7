namespace Rozede.Engine;

/// <summary>
/// Ordered list of components for one per-frame callback. Removal leaves a hole; holes are
/// closed before the next pass (or when the array is full), never during one, so a pass runs
/// over the list as it stood at its start and removing many components costs one sweep.
/// </summary>
internal sealed class FrameList
{
    public enum Kind { Frame, Late, Fixed }

    readonly Kind kind;
    Component[] items = new Component[64];
    int count, holes, passes;

    public FrameList(Kind kind) { this.kind = kind; }

    public int Count => count - holes;

    ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Frame: return ref c.frameSlot;
            case Kind.Late: return ref c.lateSlot;
            default: return ref c.fixedSlot;
        }
    }

    public void Add(Component c)
    {
        if (Slot(c) >= 0) return;
        if (count == items.Length)
        {
            if (passes == 0 && holes > count / 4) Compact();
            if (count == items.Length) Array.Resize(ref items, count * 2);
        }
        Slot(c) = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Runs one pass; entries added during the pass wait for the next one.</summary>
    public void Run(Runtime rt)
    {
        if (passes == 0 && holes > 0) Compact();
        passes++;
        try
        {
            switch (kind)
            {
                case Kind.Frame: RunFrame(rt); break;
                case Kind.Late: RunLate(rt); break;
                default: RunFixed(rt); break;
            }
        }
        finally { passes--; }
    }

    // One loop per kind keeps the callback a direct virtual call in the hot path. Entries are
    // compared by reference: the engine's own == costs a call and treats destroyed ones as none.
    void RunFrame(Runtime rt)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];   // re-read: an add during the pass may have grown the array
            if (c is null) continue;
            if (!c.startCalled) { rt.RunStart(c); if (!ReferenceEquals(items[i], c) || !c.enabledState) continue; }
            try { c.EachFrame(); }
            catch (Exception ex) { rt.ReportException(ex, c, "EachFrame"); }
        }
    }

    void RunLate(Runtime rt)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null) continue;
            if (!c.startCalled) { rt.RunStart(c); if (!ReferenceEquals(items[i], c) || !c.enabledState) continue; }
            try { c.AfterEachFrame(); }
            catch (Exception ex) { rt.ReportException(ex, c, "AfterEachFrame"); }
        }
    }

    void RunFixed(Runtime rt)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null) continue;
            if (!c.startCalled) { rt.RunStart(c); if (!ReferenceEquals(items[i], c) || !c.enabledState) continue; }
            try { c.EachPhysicsStep(); }
            catch (Exception ex) { rt.ReportException(ex, c, "EachPhysicsStep"); }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}
