using System.Collections;
using System.Globalization;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// A web-analytics client: one Measurement Protocol (version 1) app-view hit per screen label,
/// fire and forget. The collection endpoint is the build setting AnalyticsHost plus "/collect".
/// </summary>
public abstract class WebAnalyticsClient : Component, IScreenViewClient
{
    [NotSerialized] public string propertyID = "";
    [NotSerialized] public string bundleID = "";
    [NotSerialized] public string appName = "";
    [NotSerialized] public string appVersion = "";
    [NotSerialized] public string screenRes = "";
    [NotSerialized] public string clientID = "";

    protected override void BeforeFirstFrame()
    {
        SetIdentity();
        screenRes = Device.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + Device.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        clientID = Device.UniqueIdentifier;
    }

    /// <summary>The property and app fields of this client.</summary>
    protected abstract void SetIdentity();

    public void LogScreen(string title)
    {
        var url = HitUrl(title);
        StartRoutine(Send(url));
    }

    /// <summary>The hit's address: field order and escaping as the collector expects them.</summary>
    public string HitUrl(string title)
    {
        var host = BuildSettings.Get("AnalyticsHost", "").TrimEnd('/');
        return host + "/collect?"
            + "v=1&ul=6en-us&t=appview&sr=" + screenRes
            + "&an=" + Escape(appName)
            + "&a=448166238&tid=" + propertyID
            + "&aid=" + bundleID
            + "&cid=" + Escape(clientID)
            + "&_u=.sB&av=" + appVersion
            + "&_v=ma1b3&cd=" + Escape(title)
            + "&qt=2500&z=185";
    }

    static string Escape(string s) => Uri.EscapeDataString(s ?? "");

    IEnumerator Send(string url)
    {
        var request = WebRequest.Get(url);
        try { yield return request.Send(); }
        finally { request.Dispose(); }
    }
}

/// <summary>The primary client: reports to the app's own property.</summary>
public class GoogleAnalytics : WebAnalyticsClient
{
    static GoogleAnalytics _Instance;
    public static GoogleAnalytics Instance => _Instance ? _Instance : null;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void SetIdentity()
    {
        propertyID = AddIds.propertyID;
        bundleID = AddIds.Package;
        appName = AddIds.AppName;
        appVersion = AddIds.Bundle.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The secondary client: reports to the maker's shared property (cross-promotion only).</summary>
public class GoogleAnalytics_Android : WebAnalyticsClient
{
    static GoogleAnalytics_Android _Instance;
    public static GoogleAnalytics_Android Instance => _Instance ? _Instance : null;

    public GoogleAnalytics_Android()
    {
        propertyID = BuildSettings.Get("MakerPropertyID", "");
        bundleID = "Android";
        appName = "Android";
        appVersion = "Android";
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void SetIdentity() { }
}
