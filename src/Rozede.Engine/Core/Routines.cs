using System.Collections;
using System.Reflection;

namespace Rozede.Engine;

/// <summary>Waits that a timed routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    public static readonly object NextFrame = null;
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object FixedStep = new FixedStepWait();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    internal sealed class EndOfFrameWait { }
    internal sealed class FixedStepWait { }
}

/// <summary>Waits this many seconds of game time (frozen at time scale 0), at least until the next frame.</summary>
public sealed class WaitSeconds { public readonly float Seconds; public WaitSeconds(float s) { Seconds = s; } }

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds { public readonly float Seconds; public WaitRealSeconds(float s) { Seconds = s; } }

/// <summary>Checked once per frame from the next frame on.</summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> c) { Condition = c; } }

/// <summary>A running timed routine. It belongs to the component that started it.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, Other, Until, EndOfFrame, Fixed }

    internal IEnumerator body;
    internal Component owner;
    internal WaitKind kind;
    internal long resumeFrame;
    internal double resumeAt;
    internal Routine waitingOn;
    /// <summary>The routine nested in this one by yielding an enumerator: it stops with this one.</summary>
    internal Routine nested;
    internal Func<bool> until;
    internal bool done;

    public bool IsRunning => !done;
    public bool IsDone => done;
    public Component Owner => owner;
}

internal sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> running = new();
    readonly List<Routine> scratch = new();
    // Some routine in the list may be done: the end of the next pass sweeps it out. Passes
    // with nothing to sweep (most frames) skip the sweep.
    bool anyDone;
    static readonly Predicate<Routine> IsDone = r => r.done;

    public RoutineScheduler(Runtime rt) { this.rt = rt; }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        var r = new Routine { body = body, owner = owner };
        if (owner == null || owner.destroyed || owner.owner == null || !owner.owner.activeInHierarchy)
        {
            DebugLog.Warning($"Routine could not be started because {(owner?.Path ?? "its owner")} is inactive.", owner);
            r.done = true;
            return r;
        }
        running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        for (; r != null && !r.done; r = r.nested) { r.done = true; anyDone = true; }
    }

    public void StopAllOf(Component c)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (ReferenceEquals(r.owner, c)) { r.done = true; anyDone = true; }
        }
    }

    public void StopAllOfObject(SceneObject o)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (ReferenceEquals(r.owner.owner, o)) { r.done = true; anyDone = true; }
        }
    }

    // A body that keeps yielding enumerators that end at once would never give the frame back.
    const int MaxPlainCalls = 1000;

    void Step(Routine r)
    {
        int plainCalls = 0;
        while (true)
        {
            if (r.done) return;
            bool moved;
            try { moved = r.body.MoveNext(); }
            catch (Exception ex)
            {
                rt.ReportException(ex is TargetInvocationException t && t.InnerException != null ? t.InnerException : ex, r.owner, "routine");
                Finish(r);
                return;
            }
            if (r.done) return; // stopped from inside
            if (!moved) { Finish(r); return; }

            r.resumeFrame = rt.FrameCount + 1;
            r.waitingOn = null;
            r.nested = null;
            switch (r.body.Current)
            {
                case null: r.kind = Routine.WaitKind.Frame; break;
                // Before the interface test below: the camera brain waits on every physics step.
                case Wait.FixedStepWait: r.kind = Routine.WaitKind.Fixed; break;
                case Wait.EndOfFrameWait: r.kind = Routine.WaitKind.EndOfFrame; break;
                case WaitSeconds w: r.kind = Routine.WaitKind.GameTime; r.resumeAt = rt.GameTime + w.Seconds; break;
                case WaitRealSeconds w: r.kind = Routine.WaitKind.RealTime; r.resumeAt = rt.RealTime + w.Seconds; break;
                case Routine other: r.kind = Routine.WaitKind.Other; r.waitingOn = other; break;
                case IEnumerator inner:
                    r.kind = Routine.WaitKind.Other;
                    r.waitingOn = r.nested = Start(r.owner, inner);
                    // A nested routine that ended without waiting is just a call: go straight on.
                    if (r.nested.done && ++plainCalls <= MaxPlainCalls) continue;
                    break;
                case WaitUntil u: r.kind = Routine.WaitKind.Until; r.until = u.Condition; break;
                default: r.kind = Routine.WaitKind.Frame; break;
            }
            return;
        }
    }

    /// <summary>Ends a routine and resumes at once the routines waiting on it, whatever their place in the list.</summary>
    void Finish(Routine r)
    {
        r.done = true;
        anyDone = true;
        for (int i = 0; i < running.Count; i++)
        {
            var w = running[i];
            if (!w.done && w.kind == Routine.WaitKind.Other && ReferenceEquals(w.waitingOn, r)) Step(w);
        }
    }

    const double Epsilon = 1e-9;

    bool Due(Routine r)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Frame: return rt.FrameCount >= r.resumeFrame;
            case Routine.WaitKind.GameTime: return rt.FrameCount >= r.resumeFrame && rt.GameTime + Epsilon >= r.resumeAt;
            case Routine.WaitKind.RealTime: return rt.FrameCount >= r.resumeFrame && rt.RealTime + Epsilon >= r.resumeAt;
            // Waking on the end of the awaited routine happens in Finish; this is for one already over or stopped.
            case Routine.WaitKind.Other: return rt.FrameCount >= r.resumeFrame && (r.waitingOn == null || r.waitingOn.done);
            case Routine.WaitKind.Until:
                if (rt.FrameCount < r.resumeFrame) return false;
                try { return r.until(); }
                catch (Exception ex) { rt.ReportException(ex, r.owner, "routine wait"); r.done = true; anyDone = true; return false; }
            default: return false;
        }
    }

    // The list only grows during a pass (routines started by a resumed one go to its end and
    // wait for the next pass); nothing leaves it before the sweep, so the first n entries are
    // the ones that were running when the pass began.
    /// <summary>Resumes routines waiting on frames, time, other routines or conditions.</summary>
    public void ResumeFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.done || r.kind == Routine.WaitKind.EndOfFrame || r.kind == Routine.WaitKind.Fixed) continue;
            if (Due(r)) Step(r);
        }
        Sweep();
    }

    public void ResumeKind(Routine.WaitKind kind)
    {
        // Picked before any is resumed: one woken during the pass waits for the next one.
        scratch.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.done && r.kind == kind) scratch.Add(r);
        }
        for (int i = 0; i < scratch.Count; i++) Step(scratch[i]);
        scratch.Clear();
        Sweep();
    }

    void Sweep()
    {
        if (!anyDone) return;
        anyDone = false;
        running.RemoveAll(IsDone);
    }
}

/// <summary>Delayed and repeating calls of a named parameterless method, in game time.</summary>
internal sealed class DelayedCallScheduler
{
    sealed class Entry
    {
        public Component target;
        public string method;
        public MethodInfo info;
        public double dueAt;
        public long minFrame;
        public float rate;
        public bool cancelled;
    }

    readonly Runtime rt;
    readonly List<Entry> entries = new();
    // Some entry may be cancelled: the end of the next pass sweeps it out.
    bool anyCancelled;
    static readonly Predicate<Entry> IsCancelled = e => e.cancelled;

    public DelayedCallScheduler(Runtime rt) { this.rt = rt; }

    public void Add(Component target, string method, float delay, float rate)
    {
        var info = FindMethod(target.GetType(), method);
        if (info == null)
        {
            DebugLog.Error($"Trying to call method {target.GetType().Name}.{method}, but it does not exist or takes arguments.", target);
            return;
        }
        entries.Add(new Entry
        {
            target = target, method = method, info = info,
            dueAt = rt.GameTime + Math.Max(0f, delay), minFrame = rt.FrameCount + 1, rate = rate,
        });
    }

    static MethodInfo FindMethod(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    public void Cancel(Component target, string method)
    {
        foreach (var e in entries)
            if (e.target == (object)target && (method == null || e.method == method)) { e.cancelled = true; anyCancelled = true; }
    }

    public bool IsPending(Component target, string method)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.target == (object)target && (method == null || e.method == method)) return true;
        return false;
    }

    public void CancelAllOf(Component target) => Cancel(target, null);

    public void Run()
    {
        // Calls added during the pass go to the end and wait for the next one; nothing leaves
        // the list before the sweep.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.target.destroyed) { e.cancelled = true; anyCancelled = true; continue; }
            if (rt.FrameCount < e.minFrame || rt.GameTime + 1e-9 < e.dueAt) continue;
            if (e.rate > 0f) { e.dueAt += e.rate; e.minFrame = rt.FrameCount + 1; }
            else { e.cancelled = true; anyCancelled = true; }
            try { e.info.Invoke(e.target, null); }
            catch (Exception ex) { rt.ReportException(ex, e.target, "delayed call " + e.method); }
        }
        Sweep();
    }

    void Sweep()
    {
        if (!anyCancelled) return;
        anyCancelled = false;
        entries.RemoveAll(IsCancelled);
    }
}
