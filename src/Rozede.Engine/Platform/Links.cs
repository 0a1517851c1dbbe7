namespace Rozede.Engine;

/// <summary>Opens web addresses in the system browser. Hosts plug in the real opener.</summary>
public static class Links
{
    /// <summary>Headless default: records the request in the log only.</summary>
    public static Action<Uri> Opener = uri => DebugLog.Info("Open URL: " + uri);

    public const string NoBrowserTitle = "No browser";

    /// <summary>Opens an http or https address; anything else is refused with an error line.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try { Opener(uri); return true; }
        catch (Exception ex)
        {
            DebugLog.Error($"Could not open {uri}: {ex.Message}");
            TellPlayer(uri);
            return false;
        }
    }

    // The log is not for players: without this a click on the button seems to do nothing.
    static void TellPlayer(Uri uri)
    {
        try { NativeDialogs.Service.ShowMessage(NoBrowserTitle, $"No web browser could be opened. The page is at {uri}", "OK"); }
        catch (Exception ex) { DebugLog.Error($"Could not show the no-browser message: {ex.Message}"); }
    }
}
