/*
 * Plays the audio system's voices through raylib and keeps the native objects behind them. Start
 * attaches a Handle to a voice, and Stop, SetPaused and Update work through that handle, skipping
 * voices without one. Streams and aliases belong to a single voice and end in Stop, while loaded
 * clips are shared by path and stay until Dispose. Update has to run regularly, since it feeds the
 * streams as well as passing on volumes.
 */
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Audio;

namespace Rozede.Desktop;

/// <summary>
/// Voices through raylib: looping clips stream (one music stream each), others play from a
/// clip loaded once and shared by sound aliases, so one clip can sound several times at once.
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// The native side of one voice; isMusic tells which of music and sound is filled. The volume
    /// starts at -1 so that the first real value is always sent.
    /// </summary>
    sealed class Handle
    {
        public bool isMusic;
        public Music music;
        public Sound sound;
        public float volume = -1f;
    }

    readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that failed to load. They are not retried, so each logs its warning once.
    /// </summary>
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    float master = -1f;

    public string Name => "raylib";

    /// <summary>
    /// Returns false only when the clip cannot be loaded. A one-shot past 0.05 s returns true
    /// without a handle, so the other methods pass over it. A loop resumes at its time modulo its
    /// length: 130 s into a 60 s clip seeks to 10 s.
    /// </summary>
    public bool Start(AudioVoice v)
    {
        if (failed.Contains(v.Path)) return false;
        var h = new Handle();
        if (v.Loop)
        {
            var m = Raylib.LoadMusicStream(v.Path);
            if (!Raylib.IsMusicValid(m)) return Fail(v);
            // Music is a struct, so the flag must be set before the copy into the handle and the
            // call to play.
            m.Looping = true;
            h.isMusic = true;
            h.music = m;
            Raylib.PlayMusicStream(m);
            // A backend switch mid-play carries the position over.
            if (v.Time > 0.05f && v.Length > 0f) Raylib.SeekMusicStream(m, v.Time % v.Length);
        }
        else
        {
            // A clip heard from its start only: one switched to mid-play stays silent.
            if (v.Time > 0.05f) return true;
            if (!clips.TryGetValue(v.Path, out var baseSound))
            {
                baseSound = Raylib.LoadSound(v.Path);
                if (!Raylib.IsSoundValid(baseSound)) return Fail(v);
                clips[v.Path] = baseSound;
            }
            // An alias shares the clip's samples but has its own playback state, so voices on one
            // clip stop, pause and change volume independently.
            h.sound = Raylib.LoadSoundAlias(baseSound);
            Raylib.PlaySound(h.sound);
        }
        v.Handle = h;
        SetVolume(h, v.Volume);
        return true;
    }

    bool Fail(AudioVoice v)
    {
        failed.Add(v.Path);
        DebugLog.Warning($"Sound clip cannot be played: {v.Clip}");
        return false;
    }

    public void Stop(AudioVoice v)
    {
        if (v.Handle is not Handle h) return;
        // Cleared first, so a second Stop on the same voice does nothing.
        v.Handle = null;
        if (h.isMusic)
        {
            Raylib.StopMusicStream(h.music);
            Raylib.UnloadMusicStream(h.music);
        }
        else
        {
            Raylib.StopSound(h.sound);
            Raylib.UnloadSoundAlias(h.sound);
        }
    }

    public void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Handle is not Handle h) return;
        if (h.isMusic) { if (paused) Raylib.PauseMusicStream(h.music); else Raylib.ResumeMusicStream(h.music); }
        else { if (paused) Raylib.PauseSound(h.sound); else Raylib.ResumeSound(h.sound); }
    }

    public void Update(IReadOnlyList<AudioVoice> voices, float masterVolume)
    {
        if (masterVolume != master) { Raylib.SetMasterVolume(masterVolume); master = masterVolume; }
        foreach (var v in voices)
        {
            if (v.Handle is not Handle h) continue;
            SetVolume(h, v.Volume);
            // raylib streams music in small buffers that this call refills; without it the music
            // runs dry.
            if (h.isMusic) Raylib.UpdateMusicStream(h.music);
        }
    }

    static void SetVolume(Handle h, float volume)
    {
        if (volume == h.volume) return;
        h.volume = volume;
        if (h.isMusic) Raylib.SetMusicVolume(h.music, volume);
        else Raylib.SetSoundVolume(h.sound, volume);
    }

    public void Dispose()
    {
        // Aliases point into these samples, so voices still playing need Stop before this.
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
    }
}
