namespace Rozede.Engine;

/// <summary>
/// Ordered list of components for one per-frame callback. Removal leaves a hole that is
/// closed after the current pass, so a pass always runs over the list as it stood at its start.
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
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        if (passes == 0) Compact();
    }

    /// <summary>Runs one pass; entries added during the pass wait for the next one.</summary>
    public void Run(Runtime rt)
    {
        passes++;
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                if (!c.startCalled) rt.RunStart(c);
                if (items[i] != c || !c.enabledState) continue;
                try
                {
                    switch (kind)
                    {
                        case Kind.Frame: c.EachFrame(); break;
                        case Kind.Late: c.AfterEachFrame(); break;
                        default: c.EachPhysicsStep(); break;
                    }
                }
                catch (Exception ex) { rt.ReportException(ex, c, kind.ToString()); }
            }
        }
        finally
        {
            passes--;
            if (passes == 0 && holes > 0) Compact();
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
