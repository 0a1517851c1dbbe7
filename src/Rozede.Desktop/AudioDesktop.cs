using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Audio;

namespace Rozede.Desktop;

/// <summary>
/// Sound on the desktop: opens the audio device and puts the raylib backend under the
/// runtime's audio system. Without a device the game runs on the silent backend, with one line
/// in the log.
/// </summary>
public static class DesktopAudio
{
    public const string NoDeviceMessage = "Audio device not available: sound is off";
    /// <summary>The one console line of a run without a sound device.</summary>
    public const string NoDeviceConsoleLine = "Rozede: no sound device found: playing without sound";

    static Runtime current;
    static bool deviceOpen;

    /// <summary>Call once after the window opens.</summary>
    public static void Start(Runtime rt)
    {
        current = rt;
        var sys = AudioSystem.For(rt);
        try
        {
            if (!deviceOpen)
            {
                // Without a device the sound stack and raylib report the failure many times over;
                // the player gets one line of ours instead.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { NativeOutput.WithoutStderr(Raylib.InitAudioDevice); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
                deviceOpen = Raylib.IsAudioDeviceReady();
                if (!deviceOpen) Console.Error.WriteLine(NoDeviceConsoleLine);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException)
        {
            deviceOpen = false;
        }
        if (!deviceOpen)
        {
            DebugLog.Info(NoDeviceMessage);
            sys.UseBackend(new SilentAudioBackend());
            return;
        }
        sys.UseBackend(new RaylibAudioBackend());
    }

    /// <summary>Call at quit, before the window closes: stops every sound, closes the device, frees the UI's textures.</summary>
    public static void Stop()
    {
        UiResources.Release(contextAlive: Raylib.IsWindowReady());
        if (current != null) AudioSystem.For(current).Shutdown();
        current = null;
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
