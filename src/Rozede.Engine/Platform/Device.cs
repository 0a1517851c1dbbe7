using System.Security.Cryptography;

namespace Rozede.Engine;

/// <summary>Values for <see cref="Device.SleepTimeout"/>.</summary>
public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// Facts about the device and this app: screen size, a per-installation identifier, the app's
/// own package id and product name, the installed check for other apps, screen sleep and memory
/// clean-up. Hosts plug in what they know; headless runs get fixed, harmless values.
/// </summary>
public static class Device
{
    /// <summary>The window's size in pixels; headless runs report the 1920×1080 reference.</summary>
    public static Func<(int width, int height)> ScreenSizeProvider = () => (1920, 1080);

    public static int ScreenWidth => Size().width;
    public static int ScreenHeight => Size().height;

    static (int width, int height) Size()
    {
        try
        {
            var s = ScreenSizeProvider?.Invoke() ?? (0, 0);
            return s.width > 0 && s.height > 0 ? s : (1920, 1080);
        }
        catch (Exception) { return (1920, 1080); }
    }

    public const string IdentifierFileName = "device-id";
    static string idDirectory, idValue;
    static readonly object idGate = new();

    /// <summary>
    /// A random identifier made on first use and kept in the data directory, so it names this
    /// installation and nothing about the person or the machine.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (idGate)
            {
                var dir = DataDirectory.Path;
                if (idValue != null && idDirectory == dir) return idValue;
                idDirectory = dir;
                idValue = ReadOrMakeIdentifier(dir);
                return idValue;
            }
        }
    }

    static string ReadOrMakeIdentifier(string dir)
    {
        var path = System.IO.Path.Combine(dir, IdentifierFileName);
        try
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                var text = OutsideFile.ReadAllText(path, 256).Trim();
                if (IsIdentifier(text)) return text;
            }
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            DebugLog.Warning($"The device identifier file could not be read ({ex.Message}); a new one is made.");
            // Not ours to keep: a FIFO or a link to a device in its place would be opened again next start.
            try { if (!OutsideFile.IsRegularFile(path) && !Directory.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        }
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            DebugLog.Warning($"The device identifier could not be kept in {dir}: {ex.Message}");
        }
        return id;
    }

    static bool IsIdentifier(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>This app's package id as the platform reports it (build setting ApplicationIdentifier).</summary>
    public static string ApplicationIdentifier => BuildSettings.Get("ApplicationIdentifier", "org.rozede.game");

    /// <summary>This app's product name (build setting ProductName).</summary>
    public static string ProductName => BuildSettings.Get("ProductName", "Rozede");

    /// <summary>Whether another app is installed; desktops have no app store, so none is.</summary>
    public static Func<string, bool> AppInstalledCheck = _ => false;

    public static bool IsAppInstalled(string packageId) => AppInstalledCheck?.Invoke(packageId) ?? false;

    static int sleepTimeout = ScreenSleep.SystemSetting;
    /// <summary>Hosts that can keep the screen awake listen here.</summary>
    public static Action<int> SleepTimeoutChanged;

    /// <summary>Seconds before the screen sleeps, or <see cref="ScreenSleep.NeverSleep"/>.</summary>
    public static int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            sleepTimeout = value;
            try { SleepTimeoutChanged?.Invoke(value); } catch (Exception ex) { DebugLog.Warning("Screen sleep could not be changed: " + ex.Message); }
        }
    }

    /// <summary>Hosts that cache assets (textures, sounds) drop the unused ones here.</summary>
    public static Action UnloadUnusedAssets;

    /// <summary>A full collection of unreferenced objects, then the host's unload of unused assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        try { UnloadUnusedAssets?.Invoke(); } catch (Exception ex) { DebugLog.Warning("Unloading unused assets failed: " + ex.Message); }
    }
}
