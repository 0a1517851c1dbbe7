using System.Numerics;

namespace Rozede.Engine.Audio;

/// <summary>One sounding clip: an audio source's clip or a one-shot.</summary>
public sealed class AudioVoice
{
    public string Clip { get; internal set; }
    /// <summary>Full path of the clip file.</summary>
    public string Path { get; internal set; }
    public bool Loop { get; internal set; }
    public bool OneShot { get; internal set; }
    /// <summary>Clip length in seconds.</summary>
    public float Length { get; internal set; }
    /// <summary>Volume before the master volume: the source's (with distance) times the one-shot scale.</summary>
    public float Volume { get; internal set; }
    public bool Paused => (Source != null && Source.paused) || listenerPaused;
    /// <summary>The source it belongs to, or null for a one-shot of the UI.</summary>
    public AudioSource Source { get; internal set; }
    /// <summary>Backend data (a loaded sound or stream).</summary>
    public object Handle { get; set; }

    internal float time;
    internal bool finished;
    internal bool listenerPaused;
    internal float volumeScale = 1f;

    public float Time => time;
    public bool Finished => finished;
}

/// <summary>
/// Makes voices heard. The engine keeps time and state; a backend only starts, stops, pauses
/// and sets volumes. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Starts a voice at its current time. Returns false if the clip cannot be played.</summary>
    bool Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    /// <summary>Once per frame after the engine's update: volumes, master volume, stream refills.</summary>
    void Update(IReadOnlyList<AudioVoice> voices, float masterVolume);
}

/// <summary>No device: nothing is heard, and every voice runs its course on the engine's clock.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool Start(AudioVoice voice) => true;
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Update(IReadOnlyList<AudioVoice> voices, float masterVolume) { }
    public void Dispose() { }
}

/// <summary>
/// The audio of one runtime: the voices of audio sources and one-shots, advanced on real time
/// at the end of each frame (the listener's pause freezes them), with volumes from the sources,
/// the distance to the main camera and the listener's master volume.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly Runtime rt;
    readonly List<AudioVoice> voices = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    IAudioBackend backend = new SilentAudioBackend();

    AudioSystem(Runtime rt) { this.rt = rt; }

    public static AudioSystem For(Runtime rt)
    {
        foreach (var s in rt.Systems) if (s is AudioSystem a) return a;
        var sys = new AudioSystem(rt);
        rt.Systems.Add(sys);
        return sys;
    }

    /// <summary>The content folder clips are read from; found from the scene source when not set.</summary>
    public string ContentRoot { get; set; }

    public IAudioBackend Backend => backend;
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Switches the backend; voices that are playing go on from where they are on the new one.</summary>
    public void UseBackend(IAudioBackend next)
    {
        next ??= new SilentAudioBackend();
        if (ReferenceEquals(next, backend)) return;
        foreach (var v in voices) Try(() => backend.Stop(v));
        var old = backend;
        backend = next;
        Try(old.Dispose);
        foreach (var v in voices.ToArray())
        {
            if (v.finished) continue;
            if (!BackendStart(v)) { voices.Remove(v); continue; }
            if (v.Paused) BackendPause(v, true);
        }
    }

    /// <summary>Plays a flat clip once (UI sounds).</summary>
    public AudioVoice PlayOneShot(string clip, float volume) => StartVoice(null, clip, false, true, volume);

    internal AudioVoice StartVoice(AudioSource source, string clip, bool loop, bool oneShot, float volumeScale)
    {
        if (string.IsNullOrWhiteSpace(clip)) return null;
        var path = ResolvePath(clip);
        var length = path == null ? null : ClipInfo.Length(path);
        if (length == null)
        {
            if (warned.Add(clip)) DebugLog.Warning(path == null ? $"Sound clip not found: {clip}" : $"Sound clip cannot be read: {clip}", source);
            return null;
        }
        var v = new AudioVoice
        {
            Clip = clip, Path = path, Loop = loop, OneShot = oneShot, Length = length.Value, Source = source,
            volumeScale = volumeScale, listenerPaused = AudioListener.pause,
        };
        v.Volume = VolumeOf(v, ListenerPosition());
        if (!BackendStart(v)) return null;
        if (v.Paused) BackendPause(v, true);
        voices.Add(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (v == null || !voices.Remove(v)) return;
        BackendStop(v);
    }

    internal void SetVoicePaused(AudioVoice v, bool paused)
    {
        if (v == null || !voices.Contains(v)) return;
        BackendPause(v, v.Paused);
    }

    string ResolvePath(string clip)
    {
        var root = ContentRoot;
        if (root == null)
        {
            if (SceneManager.Source is ContentSceneSource cs) root = cs.ContentRoot;
            else
            {
                try { root = ContentPaths.FindContentRoot(); } catch (DirectoryNotFoundException) { return null; }
            }
            ContentRoot = root;
        }
        // Footsteps play a clip every few frames: a clip once found is not looked for on disk
        // again (its length is kept from then on anyway); a missing one is, it may still come.
        if (!string.Equals(root, foundRoot, StringComparison.Ordinal)) { found.Clear(); foundRoot = root; }
        if (found.TryGetValue(clip, out var known)) return known;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, "sounds", clip));
        var soundsDir = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, "sounds")) + System.IO.Path.DirectorySeparatorChar;
        // Clip names come from scene data: keep them inside the sounds folder.
        if (!full.StartsWith(soundsDir, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        found[clip] = full;
        return full;
    }

    readonly Dictionary<string, string> found = new(StringComparer.Ordinal);
    string foundRoot;

    static Vector3? ListenerPosition()
    {
        var cam = Rozede.Engine.Rendering.Camera.main;
        return cam != null ? cam.transform.position : null;
    }

    static float VolumeOf(AudioVoice v, Vector3? listener)
    {
        var s = v.Source;
        float baseVol = s != null ? s.VolumeFrom(listener) : 1f;
        return MathX.Clamp01(baseVol * v.volumeScale);
    }

    public override void EndOfFrame()
    {
        bool pause = AudioListener.pause;
        float dt = rt.RealFrameTime;
        var listener = voices.Count > 0 ? ListenerPosition() : null;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // A source that was destroyed or switched off without its callbacks: its voice ends.
            if (v.Source is not null && (v.Source.IsDestroyed || v.Source.voice != v && !v.OneShot))
            {
                voices.RemoveAt(i);
                BackendStop(v);
                continue;
            }
            if (v.listenerPaused != pause)
            {
                v.listenerPaused = pause;
                BackendPause(v, v.Paused);
            }
            if (!v.Paused)
            {
                v.time += dt;
                if (v.time >= v.Length)
                {
                    if (v.Loop && v.Length > 0f) v.time %= v.Length;
                    else
                    {
                        v.time = v.Length;
                        v.finished = true;
                        voices.RemoveAt(i);
                        BackendStop(v);
                        continue;
                    }
                }
            }
            v.Volume = VolumeOf(v, listener);
        }
        BackendUpdate();
    }

    /// <summary>Stops every voice and closes the backend (at quit).</summary>
    public void Shutdown()
    {
        foreach (var v in voices) Try(() => backend.Stop(v));
        voices.Clear();
        Try(backend.Dispose);
        backend = new SilentAudioBackend();
    }

    static void Try(Action a)
    {
        try { a(); }
        catch (Exception ex) { Failed(ex); }
    }

    static void Failed(Exception ex) => DebugLog.Error($"Audio backend error: {ex.GetType().Name}: {ex.Message}");

    // The calls made every frame and at every footstep, without a closure each.
    bool BackendStart(AudioVoice v)
    {
        try { return backend.Start(v); }
        catch (Exception ex) { Failed(ex); return true; }
    }

    void BackendStop(AudioVoice v)
    {
        try { backend.Stop(v); }
        catch (Exception ex) { Failed(ex); }
    }

    void BackendPause(AudioVoice v, bool paused)
    {
        try { backend.SetPaused(v, paused); }
        catch (Exception ex) { Failed(ex); }
    }

    void BackendUpdate()
    {
        try { backend.Update(voices, AudioListener.volume); }
        catch (Exception ex) { Failed(ex); }
    }
}
