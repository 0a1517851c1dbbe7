namespace Rozede.Engine.Timeline;

public enum PlayState { Stopped = 0, Playing = 1, Paused = 2 }

/// <summary>What a timeline does on reaching its end: stop (None) or stay on the last moment, still playing (Hold).</summary>
public enum TimelineWrapMode { Hold = 0, None = 1 }

/// <summary>Scene binding of one stream: the object a track of that name drives.</summary>
public sealed class TimelineBinding
{
    public string stream = "";
    public SceneObject target;
}

/// <summary>
/// Plays a timeline asset in game time. The timeline system evaluates every playing player once
/// per frame, at the start of the animation stage (after per-frame callbacks and routines,
/// before controllers pose and before after-frame callbacks). Tracks drive what their stream is
/// bound to: <see cref="bindings"/> from the scene, changed at run time with
/// <see cref="SetGenericBinding"/>. See docs/timelines.md.
/// </summary>
public class TimelinePlayer : Component
{
    /// <summary>Content path of the timeline, e.g. "timelines/teddy.yaml".</summary>
    public string timeline = "";
    /// <summary>Start from the beginning whenever the component is enabled.</summary>
    public bool playOnEnable;
    public TimelineWrapMode wrapMode = TimelineWrapMode.None;
    public List<TimelineBinding> bindings = new();
    /// <summary>Raised when playback stops: at the end (wrap mode None), by <see cref="Stop"/>, or when disabled.</summary>
    public BoundEvent OnStopped = new();

    TimelineAsset asset;
    string loadedPath;
    readonly Dictionary<string, object> runtimeBindings = new(StringComparer.Ordinal);
    TrackRuntime[] tracks = Array.Empty<TrackRuntime>();
    double now;

    /// <summary>The timeline asset; null while the path is empty or the file is broken (the error is logged once).</summary>
    public TimelineAsset playableAsset
    {
        get
        {
            if (!string.Equals(loadedPath, timeline ?? "", StringComparison.Ordinal))
            {
                loadedPath = timeline ?? "";
                asset = null;
                if (loadedPath.Length > 0)
                {
                    try { asset = TimelineAssets.Load(loadedPath); }
                    catch (TimelineAssetException ex) { DebugLog.Error($"{sceneObject?.Path}: timeline cannot be played: {ex.Message}", this); }
                }
            }
            return asset;
        }
        set
        {
            asset = value;
            loadedPath = timeline = value?.Path ?? "";
        }
    }

    public PlayState state { get; private set; }
    public double duration => playableAsset?.Duration ?? 0;

    /// <summary>Playback time in seconds. Setting it seeks: a playing or paused timeline is evaluated there at once.</summary>
    public double time
    {
        get => now;
        set
        {
            now = Math.Max(0, value);
            if (state != PlayState.Stopped) EvaluateAt(now, seeking: true);
        }
    }

    /// <summary>The object bound to a stream: a run-time binding, else the scene's.</summary>
    public object GetGenericBinding(string stream)
    {
        if (stream == null) return null;
        if (runtimeBindings.TryGetValue(stream, out var o)) return o;
        foreach (var b in bindings) if (b.stream == stream) return b.target;
        return null;
    }

    /// <summary>Binds a stream to an object or component; it takes effect at the next <see cref="Play"/> from stopped.</summary>
    public void SetGenericBinding(string stream, object target)
    {
        if (stream == null) return;
        runtimeBindings[stream] = target;
    }

    /// <summary>Starts from 0 when stopped, resumes when paused; nothing while playing.</summary>
    public void Play()
    {
        if (state == PlayState.Paused) { Resume(); return; }
        if (state == PlayState.Playing) return;
        var a = playableAsset;
        if (a == null) return;
        var made = new List<TrackRuntime>(a.Tracks.Length);
        foreach (var t in a.Tracks)
        {
            var r = TrackRuntime.Create(t, this, t.Kind == TrackKind.TimeDilation ? null : GetGenericBinding(t.Stream));
            if (r != null) made.Add(r);
        }
        tracks = made.ToArray();
        now = 0;
        state = PlayState.Playing;
        TimelineSystem.For(Runtime.Current).Add(this);
        EvaluateAt(0, seeking: false);
    }

    public void Pause()
    {
        if (state == PlayState.Playing) state = PlayState.Paused;
    }

    public void Resume()
    {
        if (state == PlayState.Paused) state = PlayState.Playing;
    }

    /// <summary>Ends playback where it stands: tracks give back what they took; time goes back to 0.</summary>
    public void Stop()
    {
        if (state == PlayState.Stopped) return;
        state = PlayState.Stopped;
        var ts = tracks;
        tracks = Array.Empty<TrackRuntime>();
        foreach (var t in ts)
        {
            try { t.Release(); }
            catch (Exception ex) { DebugLog.Exception(ex, this); }
        }
        now = 0;
        OnStopped.Invoke();
    }

    /// <summary>Evaluates the current time again without advancing it.</summary>
    public void Evaluate()
    {
        if (state != PlayState.Stopped) EvaluateAt(now, seeking: true);
    }

    protected internal override void WhenEnabled()
    {
        if (playOnEnable) Play();
    }

    protected internal override void WhenDisabled() => Stop();

    /// <summary>One frame of playback (the timeline system calls it).</summary>
    internal void Advance(float frameTime)
    {
        if (state != PlayState.Playing) return;
        EvaluateAt(now + frameTime, seeking: false);
    }

    void EvaluateAt(double t, bool seeking)
    {
        double end = duration;
        bool atEnd = t >= end;
        if (atEnd) t = end;
        now = t;
        var ts = tracks;
        for (int i = 0; i < ts.Length; i++)
        {
            // A track may stop this timeline (an activation switching its own object off).
            if (state == PlayState.Stopped || tracks != ts) return;
            try { ts[i].Evaluate(t); }
            catch (Exception ex) { DebugLog.Exception(ex, this); }
        }
        if (atEnd && state != PlayState.Stopped && wrapMode == TimelineWrapMode.None && tracks == ts) Stop();
    }

    /// <summary>An object named in a clip: a path below this object first, then from the scene roots.</summary>
    internal SceneObject FindObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var own = transform?.Find(path);
        if (own != null) return own.sceneObject;
        return SceneObject.Find(path);
    }

    /// <summary>The runtime of the first track of a kind, for checks.</summary>
    internal TrackRuntime RuntimeOf(TrackKind kind)
    {
        foreach (var t in tracks) if (t.track.Kind == kind) return t;
        return null;
    }
}

/// <summary>Receives a signal track's markers: each reaction's event runs when its signal is raised.</summary>
public class SignalReceiver : Component
{
    public List<SignalReaction> reactions = new();

    public void Raise(string signal)
    {
        foreach (var r in reactions.ToArray())
            if (r.signal == signal) r.OnSignal.Invoke();
    }
}

public sealed class SignalReaction
{
    public string signal = "";
    public BoundEvent OnSignal = new();
}

/// <summary>Advances every playing timeline once a frame, first in the animation stage.</summary>
public sealed class TimelineSystem : EngineSystem
{
    readonly List<TimelinePlayer> players = new();
    readonly List<TimelinePlayer> snapshot = new();

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, TimelineSystem> pending = new();

    public static TimelineSystem For(Runtime rt)
    {
        foreach (var s in rt.Systems) if (s is TimelineSystem t) return t;
        if (pending.TryGetValue(rt, out var waiting)) return waiting;
        var made = new TimelineSystem();
        // First in the list, so clips started in a frame are posed in that frame.
        if (!rt.SystemsRunning)
        {
            rt.Systems.Insert(0, made);
            return made;
        }
        // While the list is walked (a trigger callback inside the physics step starts a
        // cutscene), the system joins at the frame's end; Play has already evaluated the start.
        pending.Add(rt, made);
        void Join()
        {
            rt.FrameEnded -= Join;
            pending.Remove(rt);
            if (!rt.Systems.Contains(made)) rt.Systems.Insert(0, made);
        }
        rt.FrameEnded += Join;
        return made;
    }

    internal void Add(TimelinePlayer p)
    {
        if (!players.Contains(p)) players.Add(p);
    }

    public override void Animate(float frameTime)
    {
        players.RemoveAll(p => p == null || p.state == PlayState.Stopped);
        snapshot.Clear();
        snapshot.AddRange(players);
        foreach (var p in snapshot)
        {
            if (p == null) continue;
            try { p.Advance(frameTime); }
            catch (Exception ex) { DebugLog.Exception(ex, p); }
        }
    }
}
