/*
 * Tests audio playback against real WAV files written to a temporary folder, with time moved on
 * only by running frames of 1/60 s. The fixture builds the runtime, points its audio system at
 * that folder and supplies helpers that write clips, create sources and step frames. One derived
 * class checks what sources and their voices do; the other plugs in fake backends to check which
 * calls a device receives and what happens when it throws. Expected frame counts follow from clip
 * length, so changing the step or a length means working them out again.
 */
using System.Numerics;
using System.Text;
using Rozede.Engine.Audio;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Audio;

/// <summary>A fresh runtime whose clips come from a temporary content folder.</summary>
[Collection("Runtime")]
public abstract class AudioFixture : IDisposable
{
    /// <summary>
    /// The frame counts in the tests rest on this step: a 0.49 s clip lasts 29.4 frames, so it
    /// still plays after 29 and has ended after 30.
    /// </summary>
    protected const float Dt = 1f / 60f;
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();
    protected readonly string root;
    protected AudioSystem Sys => AudioSystem.For(rt);

    protected AudioFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        // A new name for each test keeps files left by one from being found by another.
        root = Path.Combine(Path.GetTempPath(), "rozede-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        Sys.ContentRoot = root;
        // The listener's settings are static and outlive the runtime, so they are reset here and
        // again in Dispose; a pause left on would freeze the next test's voices.
        AudioListener.pause = false;
        AudioListener.volume = 1f;
    }

    public virtual void Dispose()
    {
        AudioListener.pause = false;
        AudioListener.volume = 1f;
        rt.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A silent 16-bit mono WAV of the given length at 8 kHz.</summary>
    protected string Wav(string name, float seconds)
    {
        // Returns the bare name, which is what a source's clip takes, so the call can be nested in
        // Source(...).
        File.WriteAllBytes(Path.Combine(root, "sounds", name), WavBytes(seconds, 8000));
        return name;
    }

    internal static byte[] WavBytes(float seconds, int rate)
    {
        // Whole samples times two bytes each: 0.25 s at 8000 Hz is 2000 samples, or 4000 bytes. A
        // fraction of a sample is dropped.
        int data = (int)(seconds * rate) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The size field counts everything after its own first eight bytes: the 44-byte header
        // less 8, plus the data.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // Format 1 is PCM, with one channel; at 16 bits a sample this gives a byte rate of twice
        // the sample rate and a block of two bytes.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data);
        w.Write(new byte[data]);
        return ms.ToArray();
    }

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(Dt);
    }

    protected AudioSource Source(string clip, bool loop = false, bool playOnAwake = false, bool active = true)
    {
        var o = new SceneObject("Speaker");
        // Must come before AddComponent, so that playOnAwake and the clip are already set when the
        // object is first enabled.
        if (!active) o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        s.loop = loop;
        return s;
    }
}

public class AudioSourceTests : AudioFixture
{
    [Fact]
    public void A_clip_plays_for_its_length_on_the_real_clock_then_stops()
    {
        var s = Source(Wav("half.wav", 0.49f));
        s.Play();
        Assert.True(s.isPlaying);
        Frames(29);
        Assert.True(s.isPlaying);
        Frames(1);
        Assert.False(s.isPlaying);
        Assert.Empty(Sys.Voices);
    }

    [Fact]
    public void Audio_goes_on_while_game_time_is_frozen()
    {
        var s = Source(Wav("half.wav", 0.49f));
        rt.TimeScale = 0f;   // a result panel
        s.Play();
        // 31 frames are 0.517 s of real time, past the end of the clip although game time stands
        // still.
        Frames(31);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_position()
    {
        var s = Source(Wav("loop.wav", 0.25f), loop: true);
        s.Play();
        Frames(20);
        Assert.True(s.isPlaying);
        // 20 frames are 0.333 s; less one loop of 0.25 s that leaves 0.083 s.
        Assert.InRange(s.time, 0.08f, 0.09f);
    }

    [Fact]
    public void Pause_freezes_the_position_and_unpause_resumes_it()
    {
        var s = Source(Wav("half.wav", 0.49f));
        s.Play();
        Frames(12);
        s.Pause();
        Assert.False(s.isPlaying);
        float at = s.time;
        Frames(60);
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        // 12 frames before the pause and 17 after it make 29, just short of the end; the 60 paused
        // frames must not count.
        Frames(17);
        Assert.True(s.isPlaying);
        Frames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_listener_pause_freezes_every_voice_and_releasing_it_resumes_them()
    {
        var a = Source(Wav("half.wav", 0.49f));
        var b = Source("half.wav", loop: true);
        a.Play(); b.Play();
        // Set before any frame has run, so both positions must stay at exactly zero through two
        // seconds of frames.
        AudioListener.pause = true;
        Frames(120);
        Assert.Equal(0f, a.time);
        Assert.Equal(0f, b.time);
        Assert.All(Sys.Voices, v => Assert.True(v.Paused));
        AudioListener.pause = false;
        // Half a second ends the 0.49 s clip, while the looping source wraps and goes on.
        Frames(30);
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_each_enable_and_disabling_stops()
    {
        Wav("half.wav", 0.49f);
        var s = Source("half.wav", playOnAwake: true, active: false);
        Assert.False(s.isPlaying);
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        Frames(10);
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Empty(Sys.Voices);
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        // Enabling again starts the clip from the beginning; it does not resume at the tenth
        // frame.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_and_stop_ends_it()
    {
        var s = Source(Wav("half.wav", 0.49f));
        s.Play();
        Frames(20);
        s.Play();
        Assert.Equal(0f, s.time);
        // The second Play replaces the voice instead of adding another.
        Assert.Single(Sys.Voices);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Empty(Sys.Voices);
    }

    [Fact]
    public void A_destroyed_source_falls_silent()
    {
        var s = Source(Wav("loop.wav", 0.25f), loop: true);
        s.Play();
        EngineObject.Destroy(s.sceneObject);
        // Silence is checked after two frames, not at the moment of the Destroy call.
        Frames(2);
        Assert.Empty(Sys.Voices);
    }

    [Fact]
    public void One_shots_play_over_the_source_and_end_on_their_own()
    {
        var s = Source(Wav("loop.wav", 0.25f), loop: true);
        Wav("tick.wav", 0.1f);
        s.Play();
        s.PlayOneShot("tick.wav", 0.5f);
        Sys.PlayOneShot("tick.wav", 1f);
        Assert.Equal(3, Sys.Voices.Count);
        // Seven frames, 0.117 s, outlast both 0.1 s one-shots, leaving only the source's own
        // looping voice.
        Frames(7);
        Assert.Single(Sys.Voices);
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// One name has no file, one leads out of the sounds folder to a file that does exist, and one
    /// is in place but holds text.
    /// </summary>
    public static TheoryData<string> BadClips => new() { "missing.wav", "../escape.wav", "notaclip.wav" };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_that_cannot_be_found_or_read_is_logged_once_and_does_not_play(string clip)
    {
        File.WriteAllText(Path.Combine(root, "escape.wav"), "outside the sounds folder");
        File.WriteAllText(Path.Combine(root, "sounds", "notaclip.wav"), "text, not audio");
        var s = Source(clip);
        s.Play();
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Single(log, e => e.Level == LogLevel.Warning && e.Text.Contains(clip));
    }

    // Found clips are remembered; a missing one is looked for again at each play.
    [Fact]
    public void A_clip_missing_at_first_plays_once_it_is_there_and_each_later_play_finds_it()
    {
        var s = Source("late.wav");
        s.Play();
        Assert.False(s.isPlaying);
        Wav("late.wav", 0.5f);
        for (int i = 0; i < 3; i++)
        {
            s.Play();
            Assert.True(s.isPlaying);
            Frames();
        }
        Assert.Single(log, e => e.Level == LogLevel.Warning && e.Text.Contains("late.wav"));
        Assert.Single(Sys.Voices);
    }

    /// <summary>
    /// With full blend the volume is divided by the distance: 0.8 / 4 = 0.2. Nearer than the
    /// minimum it stays at 0.8, and at the maximum it is 0. A blend of 0.5 lands midway between 0.8
    /// and 0.2, at 0.5.
    /// </summary>
    public static TheoryData<float, float, float> Distances => new()
    {
        // spatial blend, distance -> heard volume for a source at volume 0.8 (min 1, max 30)
        { 0f, 50f, 0.8f },
        { 1f, 0.5f, 0.8f },
        { 1f, 4f, 0.2f },
        { 1f, 30f, 0f },
        { 0.5f, 4f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Positional_sources_fade_with_distance_to_the_main_camera(float blend, float distance, float expected)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // The source stays at the origin, so moving the camera back along z sets the distance.
        cam.transform.position = new Vector3(0, 0, -distance);
        var s = Source(Wav("loop.wav", 0.25f), loop: true);
        s.volume = 0.8f;
        s.spatialBlend = blend;
        s.Play();
        Frames();
        Assert.Equal(expected, Sys.Voices.Single().Volume, 4);
    }
}

public class AudioBackendTests : AudioFixture
{
    /// <summary>
    /// Writes down the calls in order. Update only keeps the master volume, so the list does not
    /// grow with every frame; -1 there means no update has come yet.
    /// </summary>
    sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public float Master = -1f;
        public string Name => "recorder";
        public bool Start(AudioVoice v) { Calls.Add($"start {v.Clip} at {v.Time:0.00}"); return true; }
        public void Stop(AudioVoice v) => Calls.Add($"stop {v.Clip}");
        public void SetPaused(AudioVoice v, bool p) => Calls.Add($"{(p ? "pause" : "resume")} {v.Clip}");
        public void Update(IReadOnlyList<AudioVoice> voices, float master) => Master = master;
        public void Dispose() => Calls.Add("dispose");
    }

    sealed class Failing : IAudioBackend
    {
        public int Updates;
        public string Name => "failing";
        public bool Start(AudioVoice v) => throw new InvalidOperationException("no start");
        public void Stop(AudioVoice v) => throw new InvalidOperationException("no stop");
        public void SetPaused(AudioVoice v, bool p) => throw new InvalidOperationException("no pause");
        /// <summary>
        /// Counts before throwing, so failed updates are included.
        /// </summary>
        public void Update(IReadOnlyList<AudioVoice> voices, float master) { Updates++; throw new InvalidOperationException("no update"); }
        public void Dispose() { }
    }

    // A backend that throws is logged each time and changes nothing: the voice runs its course
    // on the engine's clock as if the device had taken it.
    [Fact]
    public void A_failing_backend_is_logged_and_the_voices_keep_their_course()
    {
        var failing = new Failing();
        Sys.UseBackend(failing);
        var s = Source(Wav("tick.wav", 0.1f));
        s.Play();
        Assert.True(s.isPlaying);
        AudioListener.pause = true;
        Frames();
        AudioListener.pause = false;
        // Seven frames outlast the 0.1 s clip, so it ends by itself and triggers the stop call.
        Frames(7);
        Assert.False(s.isPlaying);
        Assert.Empty(Sys.Voices);
        Assert.Equal(8, failing.Updates);
        var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        foreach (var what in new[] { "no start", "no pause", "no stop", "no update" })
            Assert.Contains($"Audio backend error: InvalidOperationException: {what}", errors);
        // One start, a pause and a resume, one stop, and an update for each of the 1 + 7 frames:
        // 12 errors.
        Assert.Equal(1 + 2 + 1 + 8, errors.Count);
    }

    [Fact]
    public void A_backend_taken_on_mid_play_starts_the_voices_where_they_are()
    {
        var s = Source(Wav("loop.wav", 1f), loop: true);
        s.Play();
        Frames(30);
        var rec = new Recorder();
        Sys.UseBackend(rec);
        // 30 frames are 0.5 s, so the new backend must pick the voice up there and not at zero.
        Assert.Equal(new[] { "start loop.wav at 0.50" }, rec.Calls);

        s.Pause();
        AudioListener.volume = 0.25f;
        Frames();
        Assert.Equal(0.25f, rec.Master);
        Sys.Shutdown();
        // Shutdown stops even a paused voice, and does so before disposing the backend.
        Assert.Equal(new[] { "start loop.wav at 0.50", "pause loop.wav", "stop loop.wav", "dispose" }, rec.Calls);
        Assert.IsType<SilentAudioBackend>(Sys.Backend);
    }

    [Fact]
    public void A_backend_hears_the_end_of_a_clip_and_the_listener_pause()
    {
        var rec = new Recorder();
        Sys.UseBackend(rec);
        var s = Source(Wav("tick.wav", 0.1f));
        s.Play();
        AudioListener.pause = true;
        // A frame runs between the two listener changes, so the backend sees a pause and then a
        // resume.
        Frames();
        AudioListener.pause = false;
        Frames(7);
        Assert.Equal(new[] { "start tick.wav at 0.00", "pause tick.wav", "resume tick.wav", "stop tick.wav" }, rec.Calls);
    }
}
