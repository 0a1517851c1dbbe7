namespace Rozede.Engine.Audio;

/// <summary>Master volume and pause for all sound; audio backends read these every frame.</summary>
public static class AudioListener
{
    static float volumeField = 1f;
    public static float volume { get => volumeField; set => volumeField = Math.Clamp(value, 0f, 1f); }
    public static bool pause { get; set; }
}
