using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Audio;
using Rozede.Engine.Cameras;
using Rozede.Engine.Navigation;
using Rozede.Engine.Rendering;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Timeline;

/// <summary>One track of one playing timeline: its binding and what it has done so far.</summary>
internal abstract class TrackRuntime
{
    public readonly TimelineTrack track;
    protected readonly TimelinePlayer player;

    protected TrackRuntime(TimelineTrack track, TimelinePlayer player) { this.track = track; this.player = player; }

    /// <summary>Brings the bound object to the timeline at <paramref name="t"/>.</summary>
    public abstract void Evaluate(double t);
    /// <summary>Playback ended: give back whatever the track took over while it played.</summary>
    public virtual void Release() { }

    public static TrackRuntime Create(TimelineTrack track, TimelinePlayer player, object binding)
    {
        switch (track.Kind)
        {
            case TrackKind.Activation: return As<SceneObject>(binding) is { } o ? new ActivationRuntime(track, player, o) : null;
            case TrackKind.Transform: return As<Transform>(binding) is { } t ? new TransformRuntime(track, player, t) : null;
            case TrackKind.Animation: return As<AnimationController>(binding) is { } a ? new AnimationRuntime(track, player, a) : null;
            case TrackKind.Signal: return As<SignalReceiver>(binding) is { } s ? new SignalRuntime(track, player, s) : null;
            case TrackKind.Camera: return As<CameraBrain>(binding) is { } b ? new CameraRuntime(track, player, b) : null;
            case TrackKind.Audio: return As<AudioSource>(binding) is { } au ? new AudioRuntime(track, player, au) : null;
            case TrackKind.Fade: return As<UiGroup>(binding) is { } g ? new FadeRuntime(track, player, g) : null;
            case TrackKind.Light: return As<DirectionalLight>(binding) is { } l ? new LightRuntime(track, player, l) : null;
            case TrackKind.Destination: return As<NavMeshAgent>(binding) is { } n ? new DestinationRuntime(track, player, n) : null;
            case TrackKind.Emission: return As<MeshRenderer>(binding) is { } m ? new EmissionRuntime(track, player, m) : null;
            case TrackKind.Text: return As<TextLabel>(binding) is { } x ? new TextRuntime(track, player, x) : null;
            case TrackKind.TimeDilation: return new TimeDilationRuntime(track, player);
        }
        return null;
    }

    /// <summary>What a binding means for a kind: the object itself, or its component of that type (or in its children).</summary>
    internal static T As<T>(object binding) where T : class
    {
        if (binding is T direct && (direct is not EngineObject eo || eo != null)) return direct;
        SceneObject obj = binding switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => null,
        };
        if (obj == null) return null;
        if (typeof(T) == typeof(SceneObject)) return obj as T;
        if (typeof(T) == typeof(Transform)) return obj.transform as T;
        return obj.GetComponent<T>() ?? obj.GetComponentInChildren<T>(true);
    }
}

/// <summary>
/// Clips that begin, run and end. Reaching or passing a clip's end runs its end state once,
/// however the time got there (play, a seek, a skip); a seek back before a clip rewinds it.
/// </summary>
internal abstract class ClipRuntime : TrackRuntime
{
    enum S : byte { Before, Running, Done }
    readonly S[] states;

    protected ClipRuntime(TimelineTrack track, TimelinePlayer player) : base(track, player)
    {
        states = new S[track.Clips.Length];
    }

    public override void Evaluate(double t)
    {
        var clips = track.Clips;
        for (int i = 0; i < clips.Length; i++)
        {
            var c = clips[i];
            if (t < c.Start)
            {
                if (states[i] != S.Before) { Rewind(i, states[i] == S.Running); states[i] = S.Before; }
            }
            else if (t < c.End)
            {
                if (states[i] != S.Running) { states[i] = S.Running; Begin(i); }
                Update(i, (float)((t - c.Start) / c.Length));
            }
            else if (states[i] != S.Done)
            {
                bool wasRunning = states[i] == S.Running;
                states[i] = S.Done;
                Finish(i, wasRunning);
            }
        }
    }

    public override void Release()
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i] == S.Running) Cut(i);
    }

    protected bool IsRunning(int i) => states[i] == S.Running;

    protected abstract void Begin(int i);
    protected virtual void Update(int i, float u) { }
    /// <summary>The clip's end state. <paramref name="wasRunning"/> is false when time jumped over the whole clip.</summary>
    protected abstract void Finish(int i, bool wasRunning);
    /// <summary>Time went back before the clip.</summary>
    protected virtual void Rewind(int i, bool wasRunning) { }
    /// <summary>Playback stopped while the clip ran.</summary>
    protected virtual void Cut(int i) { }
}

/// <summary>The bound object is active inside a clip and inactive outside every clip.</summary>
internal sealed class ActivationRuntime : TrackRuntime
{
    readonly SceneObject target;
    public ActivationRuntime(TimelineTrack t, TimelinePlayer p, SceneObject target) : base(t, p) { this.target = target; }

    public override void Evaluate(double t)
    {
        if (target == null) return;
        bool on = false;
        foreach (var c in track.Clips)
            if (t >= c.Start && t < c.End) { on = true; break; }
        if (target.activeSelf != on) target.SetActive(on);
    }
}

/// <summary>Moves and turns the bound transform between keys (linear position, spherical rotation); holds the first and last key outside them.</summary>
internal sealed class TransformRuntime : TrackRuntime
{
    readonly Transform target;
    public TransformRuntime(TimelineTrack t, TimelinePlayer p, Transform target) : base(t, p) { this.target = target; }

    public override void Evaluate(double t)
    {
        var keys = track.Keys;
        if (target == null || keys.Length == 0) return;
        var pos = Sample(keys, t, k => k.Position, out bool hasPos, Vector3.Lerp);
        var rot = Sample(keys, t, k => k.Rotation, out bool hasRot, Quaternion.Slerp);
        if (track.WorldSpace)
        {
            if (hasPos) target.position = pos;
            if (hasRot) target.rotation = rot;
        }
        else
        {
            if (hasPos) target.localPosition = pos;
            if (hasRot) target.localRotation = rot;
        }
    }

    // Keys that leave a channel out are skipped for that channel.
    static T Sample<T>(TransformKey[] keys, double t, Func<TransformKey, T?> get, out bool has, Func<T, T, float, T> lerp) where T : struct
    {
        int prev = -1, next = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (get(keys[i]) == null) continue;
            if (keys[i].Time <= t) prev = i;
            else { next = i; break; }
        }
        has = prev >= 0 || next >= 0;
        if (!has) return default;
        if (prev < 0) return get(keys[next]).Value;
        if (next < 0) return get(keys[prev]).Value;
        var a = keys[prev]; var b = keys[next];
        float u = (float)((t - a.Time) / (b.Time - a.Time));
        return lerp(get(a).Value, get(b).Value, u);
    }
}

/// <summary>
/// Cross-fades the bound controller to a clip's state and sets its parameters and triggers when
/// the clip begins (or is passed). A controller without a state machine gets the track's
/// controller asset for as long as the timeline plays.
/// </summary>
internal sealed class AnimationRuntime : ClipRuntime
{
    readonly AnimationController target;
    bool lent;

    public AnimationRuntime(TimelineTrack t, TimelinePlayer p, AnimationController target) : base(t, p)
    {
        this.target = target;
        if (target != null && target.Asset == null && !string.IsNullOrEmpty(t.Controller))
        {
            try
            {
                target.UseAsset(AnimationAssets.LoadController(t.Controller));
                lent = true;
            }
            catch (Exception ex) when (ex is AnimationAssetException or IOException)
            {
                DebugLog.Error($"{p.sceneObject?.Path}: timeline {p.timeline}: controller {t.Controller} cannot be used: {ex.Message}", p);
            }
        }
    }

    protected override void Begin(int i) => Apply(track.Clips[i], true);
    protected override void Finish(int i, bool wasRunning)
    {
        if (!wasRunning) Apply(track.Clips[i], false);
    }

    void Apply(TimelineClip c, bool fade)
    {
        if (target == null) return;
        if (c.State != null)
        {
            if (fade && c.Fade > 0f) target.CrossFadeInFixedTime(c.State, c.Fade, c.Layer);
            else target.Play(c.State, c.Layer);
        }
        foreach (var (name, isBool, value) in c.Parameters)
        {
            if (isBool) target.SetBool(name, value != 0f);
            else if (IsInt(name)) target.SetInteger(name, (int)MathF.Round(value));
            else target.SetFloat(name, value);
        }
        foreach (var trig in c.Triggers) target.SetTrigger(trig);
    }

    bool IsInt(string name)
    {
        var ps = target.Asset?.Parameters;
        if (ps == null) return false;
        foreach (var p in ps) if (p.Name == name) return p.Kind == AnimatorParameterType.Int;
        return false;
    }

    public override void Release()
    {
        base.Release();
        if (lent && target != null) target.UseAsset(null);
        lent = false;
    }
}

/// <summary>Raises each marker's signal on the bound receiver once per playback, when time reaches or passes it.</summary>
internal sealed class SignalRuntime : TrackRuntime
{
    readonly SignalReceiver target;
    readonly bool[] fired;
    public SignalRuntime(TimelineTrack t, TimelinePlayer p, SignalReceiver target) : base(t, p)
    {
        this.target = target;
        fired = new bool[t.Markers.Length];
    }

    public override void Evaluate(double t)
    {
        var ms = track.Markers;
        for (int i = 0; i < ms.Length; i++)
        {
            if (fired[i] || ms[i].Time > t) continue;
            fired[i] = true;
            if (target != null) target.Raise(ms[i].Signal);
            if (player.state == PlayState.Stopped) return;   // a listener stopped the timeline
        }
    }
}

/// <summary>
/// Shows each clip's rig on the bound brain while the clip runs; where two clips overlap, the
/// later one blends in over the overlap. Outside every clip the brain chooses by itself again.
/// </summary>
internal sealed class CameraRuntime : TrackRuntime
{
    readonly CameraBrain brain;
    readonly VirtualCamera[] rigs;
    int overrideId = -1;

    public CameraRuntime(TimelineTrack t, TimelinePlayer p, CameraBrain brain) : base(t, p)
    {
        this.brain = brain;
        rigs = new VirtualCamera[t.Clips.Length];
        for (int i = 0; i < rigs.Length; i++)
        {
            rigs[i] = TrackRuntime.As<VirtualCamera>(p.FindObject(t.Clips[i].Camera));
            if (rigs[i] == null)
                DebugLog.Warning($"{p.sceneObject?.Path}: timeline {p.timeline}: no camera rig '{t.Clips[i].Camera}'", p);
        }
    }

    public override void Evaluate(double t)
    {
        if (brain == null) return;
        // The two latest-starting clips that contain t.
        int a = -1, b = -1;
        var clips = track.Clips;
        for (int i = 0; i < clips.Length; i++)
        {
            if (t < clips[i].Start || t >= clips[i].End || rigs[i] == null) continue;
            a = b; b = i;
        }
        if (b < 0) { Release(); return; }
        VirtualCamera camA, camB; float w;
        if (a < 0) { camA = rigs[b]; camB = rigs[b]; w = 1f; }
        else
        {
            camA = rigs[a]; camB = rigs[b];
            double overlap = Math.Min(clips[a].End, clips[b].End) - clips[b].Start;
            w = overlap > 0 ? MathX.Clamp01((float)((t - clips[b].Start) / overlap)) : 1f;
        }
        overrideId = brain.SetCameraOverride(overrideId, camA, camB, w);
    }

    public override void Release()
    {
        if (overrideId > 0 && brain != null) brain.ReleaseCameraOverride(overrideId);
        overrideId = -1;
    }

    /// <summary>The two rigs and weight of the last evaluation, for checks.</summary>
    internal int OverrideId => overrideId;
}

/// <summary>Plays a clip's sound on the bound source from the clip's start and stops it at its end; a sound whose clip was jumped over stays silent.</summary>
internal sealed class AudioRuntime : ClipRuntime
{
    readonly AudioSource source;
    public AudioRuntime(TimelineTrack t, TimelinePlayer p, AudioSource source) : base(t, p) { this.source = source; }

    protected override void Begin(int i)
    {
        if (source == null) return;
        var c = track.Clips[i];
        source.clip = c.Sound;
        source.volume = c.Volume;
        source.Play();
    }
    protected override void Finish(int i, bool wasRunning) { if (wasRunning) Stop(i); }
    protected override void Rewind(int i, bool wasRunning) { if (wasRunning) Stop(i); }
    protected override void Cut(int i) => Stop(i);
    void Stop(int i)
    {
        if (source != null && source.clip == track.Clips[i].Sound) source.Stop();
    }
}

/// <summary>Screen fade: the bound UI group's alpha goes from the clip's "from" to its "to".</summary>
internal sealed class FadeRuntime : ClipRuntime
{
    readonly UiGroup group;
    public FadeRuntime(TimelineTrack t, TimelinePlayer p, UiGroup group) : base(t, p) { this.group = group; }

    protected override void Begin(int i)
    {
        if (group != null && !group.sceneObject.activeSelf) group.sceneObject.SetActive(true);
    }
    protected override void Update(int i, float u)
    {
        if (group != null) group.alpha = MathX.Lerp(track.Clips[i].From, track.Clips[i].To, u);
    }
    protected override void Finish(int i, bool wasRunning)
    {
        if (group == null) return;
        Begin(i);
        group.alpha = track.Clips[i].To;
    }
}

/// <summary>Light control: intensity from "from" to "to" and, with a colour, the colour from the light's own toward it.</summary>
internal sealed class LightRuntime : ClipRuntime
{
    readonly DirectionalLight light;
    Color startColor;
    public LightRuntime(TimelineTrack t, TimelinePlayer p, DirectionalLight light) : base(t, p) { this.light = light; }

    protected override void Begin(int i) { if (light != null) startColor = light.color; }
    protected override void Update(int i, float u)
    {
        if (light == null) return;
        var c = track.Clips[i];
        light.intensity = MathX.Lerp(c.From, c.To, u);
        if (c.ColorTo is Color to) light.color = Color.Lerp(startColor, to, u);
    }
    protected override void Finish(int i, bool wasRunning)
    {
        if (light == null) return;
        var c = track.Clips[i];
        light.intensity = c.To;
        if (c.ColorTo is Color to) light.color = to;
    }
}

/// <summary>Sends the bound navigation agent to a clip's point (or target object) when the clip begins or is passed.</summary>
internal sealed class DestinationRuntime : ClipRuntime
{
    readonly NavMeshAgent agent;
    public DestinationRuntime(TimelineTrack t, TimelinePlayer p, NavMeshAgent agent) : base(t, p) { this.agent = agent; }

    protected override void Begin(int i) => Send(i);
    protected override void Finish(int i, bool wasRunning) { if (!wasRunning) Send(i); }
    void Send(int i)
    {
        if (agent == null) return;
        var c = track.Clips[i];
        if (c.Destination is Vector3 d) { agent.SetDestination(d); return; }
        var target = player.FindObject(c.Target);
        if (target != null) agent.SetDestination(target.transform.position);
        else DebugLog.Warning($"{player.sceneObject?.Path}: timeline {player.timeline}: no destination object '{c.Target}'", player);
    }
}

/// <summary>Material emission: the bound renderer's emission colour from "from" to "to".</summary>
internal sealed class EmissionRuntime : ClipRuntime
{
    readonly MeshRenderer renderer;
    Color start;
    public EmissionRuntime(TimelineTrack t, TimelinePlayer p, MeshRenderer renderer) : base(t, p) { this.renderer = renderer; }

    protected override void Begin(int i) { if (renderer != null) start = renderer.material.emission; }
    protected override void Update(int i, float u)
    {
        if (renderer == null) return;
        var c = track.Clips[i];
        renderer.material.emission = Color.Lerp(c.ColorFrom ?? start, c.ColorTo.Value, u);
    }
    protected override void Finish(int i, bool wasRunning)
    {
        if (renderer != null) renderer.material.emission = track.Clips[i].ColorTo.Value;
    }
}

/// <summary>Text switch: the bound label shows the clip's text while the clip runs and its own text again afterwards.</summary>
internal sealed class TextRuntime : ClipRuntime
{
    readonly TextLabel label;
    string saved;
    public TextRuntime(TimelineTrack t, TimelinePlayer p, TextLabel label) : base(t, p) { this.label = label; }

    protected override void Begin(int i)
    {
        if (label == null) return;
        saved ??= label.text;
        label.text = track.Clips[i].Text;
    }
    protected override void Finish(int i, bool wasRunning) { if (wasRunning) Restore(); }
    protected override void Rewind(int i, bool wasRunning) { if (wasRunning) Restore(); }
    protected override void Cut(int i) => Restore();
    void Restore()
    {
        if (label != null && saved != null) label.text = saved;
        saved = null;
    }
}

/// <summary>Time dilation: the global time scale while the clip runs; the scale from before is put back at its end.</summary>
internal sealed class TimeDilationRuntime : ClipRuntime
{
    float saved = float.NaN;
    public TimeDilationRuntime(TimelineTrack t, TimelinePlayer p) : base(t, p) { }

    protected override void Begin(int i)
    {
        var rt = Runtime.Current;
        if (float.IsNaN(saved)) saved = rt.TimeScale;
        rt.TimeScale = track.Clips[i].Scale;
    }
    protected override void Finish(int i, bool wasRunning) { if (wasRunning) Restore(); }
    protected override void Rewind(int i, bool wasRunning) { if (wasRunning) Restore(); }
    protected override void Cut(int i) => Restore();
    void Restore()
    {
        if (float.IsNaN(saved)) return;
        Runtime.Current.TimeScale = saved;
        saved = float.NaN;
    }
}
