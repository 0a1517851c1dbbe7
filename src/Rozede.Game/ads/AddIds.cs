using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Ad-unit, analytics and app-identity strings, read once from the build settings when the class
/// is first used. The signing password is a secret: only the user's build-settings file or the
/// environment can give it.
/// </summary>
public static class AddIds
{
    public static string AdmobAOId = "";
    public static string AdmobBannerId = "";
    public static string AdmobInterstitialId = "";
    public static string AdmobNativeBannerId = "";
    public static string AdmobRVId = "";
    public static string AdmobRVInt = "";
    public static string AdmobAppId;
    public static string AppLovinInterstitialId;
    public static string AppLovinRVId;
    public static string AppLovinBannerId = "";
    public static string AppLovinNativeBannerId = "";
    public static string propertyID;
    public static string AppName;
    public static string Package;
    public static string Version;
    public static int Bundle;
    public static string KeyPass;
    public static string KeyPath;

    static AddIds() => Load();

    /// <summary>Reads the values again (tests, after the build settings changed).</summary>
    internal static void Load()
    {
        AdmobAppId = BuildSettings.Get("AdmobAppId", "");
        AppLovinInterstitialId = BuildSettings.Get("AppLovinInterstitialId", "");
        AppLovinRVId = BuildSettings.Get("AppLovinRVId", "");
        propertyID = BuildSettings.Get("PropertyID", "");
        AppName = BuildSettings.Get("AppName", "Rozede");
        Package = BuildSettings.Get("Package", "org.rozede.game");
        Version = BuildSettings.Get("Version", "1.16");
        Bundle = BuildSettings.GetInt("Bundle", 16);
        KeyPass = BuildSettings.GetSecret("KeyPass");
        KeyPath = System.IO.Path.Combine(DataDirectory.Path, BuildSettings.Get("KeyPath", "keystore/ravero.keystore"));
    }
}

/// <summary>Addresses of the app store's product pages.</summary>
public static class AppStoreLinks
{
    /// <summary>The details page of <paramref name="packageId"/>: the store host (build setting StoreHost), "/store/apps/details" and "?id=".</summary>
    public static string DetailsUrl(string packageId)
    {
        var host = BuildSettings.Get("StoreHost", "https://store.invalid").TrimEnd('/');
        return host + "/store/apps/details?id=" + Uri.EscapeDataString(packageId ?? "");
    }
}
