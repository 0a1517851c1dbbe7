using System.Numerics;

namespace Rozede.Engine.Audio;

/// <summary>
/// Plays one clip (a file under content/sounds) on its object. The play state and position are
/// kept here on the real-time clock, so they are the same with a sound device or without one;
/// the audio backend only makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Path of the clip under content/sounds, e.g. "ui-click.wav"; empty for none.</summary>
    public string clip = "";
    public float volume = 1f;
    /// <summary>0: heard the same everywhere; 1: fully positional (fades with distance to the main camera).</summary>
    public float spatialBlend;
    public bool loop;
    /// <summary>Starts playing each time the source is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Within this distance a positional source plays at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance a positional source is silent.</summary>
    public float maxDistance = 30f;

    internal AudioVoice voice;
    internal bool paused;

    /// <summary>Playing now: started, not stopped, not finished. A paused source is not playing.</summary>
    public bool isPlaying => voice != null && !paused && !voice.finished;

    /// <summary>Seconds into the clip.</summary>
    public float time => voice?.time ?? 0f;

    /// <summary>Starts the clip from its beginning (a playing clip is cut off).</summary>
    public void Play()
    {
        var sys = AudioSystem.For(Runtime.Current);
        sys.StopVoice(voice);
        voice = null;
        paused = false;
        if (!isActiveAndEnabled) return;
        voice = sys.StartVoice(this, clip, loop, oneShot: false, volumeScale: 1f);
    }

    public void Stop()
    {
        AudioSystem.For(Runtime.Current).StopVoice(voice);
        voice = null;
        paused = false;
    }

    public void Pause()
    {
        if (voice == null || paused) return;
        paused = true;
        AudioSystem.For(Runtime.Current).SetVoicePaused(voice, true);
    }

    public void UnPause()
    {
        if (voice == null || !paused) return;
        paused = false;
        AudioSystem.For(Runtime.Current).SetVoicePaused(voice, false);
    }

    /// <summary>Plays a clip once over whatever this source plays, with this source's volume and position.</summary>
    public void PlayOneShot(string oneShotClip, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled) return;
        AudioSystem.For(Runtime.Current).StartVoice(this, oneShotClip, false, oneShot: true, volumeScale: volumeScale);
    }

    /// <summary>
    /// This source's volume as heard from a listener: flat for a spatial blend of 0; with a blend
    /// above 0 the positional part fades as minDistance / distance and reaches 0 at maxDistance.
    /// </summary>
    public float VolumeFrom(Vector3? listener)
    {
        float v = MathX.Clamp01(volume);
        float blend = MathX.Clamp01(spatialBlend);
        if (blend <= 0f || listener == null) return v;
        float d = Vector3.Distance(transform.position, listener.Value);
        return v * ((1f - blend) + blend * Attenuation(d, minDistance, maxDistance));
    }

    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(1e-3f, minDistance);
        if (distance >= maxDistance) return 0f;
        if (distance <= min) return 1f;
        return min / distance;
    }

    protected internal override void WhenEnabled()
    {
        if (playOnAwake) Play();
    }

    protected internal override void WhenDisabled() => Stop();
}
