using System.Collections;
using System.Text.Json;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>The kind of a promo slot; its member name is part of the slot's cache file names.</summary>
public enum InHouse { TopBanner = 0, SmartBanner = 1, Icon = 2, Big = 3, Native = 4, InhouseAd = 5, AppOpen = 6 }

/// <summary>
/// One in-house promo slot: fetches the descriptor of the maker's other apps, downloads their
/// icons into the data directory, keeps the ones not installed, and shows a random one in its
/// window, rotating every <see cref="RefreshTime"/> real seconds until hidden.
/// </summary>
/// <remarks>
/// Everything in the descriptor is untrusted: an app whose id is not a plain package id is
/// skipped before its id reaches a file name or a URL, and an icon must decode as a PNG or JPEG
/// of sane size to be kept.
/// </remarks>
public class CrossPromoController : Component
{
    /// <summary>One promoted app.</summary>
    public sealed class AppItem
    {
        public string AppTitle = "";
        public string IconUrl = "";
        public string Id = "";
    }

    public sealed class CrossPromoDescriptor
    {
        public int AppsCount;
        public List<AppItem> Items = new();
        /// <summary>Part of the format; the parser does not fill it.</summary>
        public int Version;
    }

    /// <summary>Runs a routine on a component and keeps the last value it yielded in <see cref="result"/>.</summary>
    public sealed class RoutineWithResult
    {
        readonly IEnumerator target;
        public object result;
        public Routine routine { get; }

        public RoutineWithResult(Component owner, IEnumerator target)
        {
            this.target = target;
            routine = owner.StartRoutine(Run());
        }

        IEnumerator Run()
        {
            while (target.MoveNext())
            {
                result = target.Current;
                yield return result;
            }
        }
    }

    public const string ListKeyStart = "AppsList";
    public const string ListKeyPlatform = "-Android";
    public static string ListKey => ListKeyStart + ListKeyPlatform;
    /// <summary>Apps past this many in a descriptor are ignored (each costs a download).</summary>
    public const int MaxApps = 50;
    /// <summary>Largest icon download accepted.</summary>
    public const int MaxIconBytes = 1024 * 1024;
    /// <summary>Largest cached descriptor read back.</summary>
    public const int MaxDescriptorBytes = 2 * 1024 * 1024;

    public bool ShowAdOnStart;
    /// <summary>Real seconds between rotations.</summary>
    public float RefreshTime = 5f;
    /// <summary>Where the descriptor is fetched; empty uses the build setting PromoDescriptorUrl.</summary>
    public string DescriptorUrl = "";
    public bool LogOn;
    public SceneObject PromoWindow;
    public UiButton PlayBtn;
    public UiButton OkBtn;
    public UiImage PromoImage;
    public TextLabel AppName;
    [NotSerialized] public List<AppItem> Apps = new();
    public InHouse inHouse;
    public bool UseOldFile;
    public string GAString = "";
    [NotSerialized] public string parsedjson = "";
    [NotSerialized] public CrossPromoDescriptor descriptor;
    /// <summary>The app on show, and its icon (the drawer shows <see cref="PromoImage"/>).</summary>
    [NotSerialized] public AppItem ShownApp;
    [NotSerialized] public Sprite ShownSprite;

    Routine rotation;

    /// <summary>Whether the slot's window is on.</summary>
    public bool IsShown => PromoWindow != null && PromoWindow.activeSelf;

    string EffectiveDescriptorUrl => string.IsNullOrEmpty(DescriptorUrl) ? BuildSettings.Get("PromoDescriptorUrl", "") : DescriptorUrl;

    protected override void BeforeFirstFrame()
    {
        if (PromoWindow != null) PromoWindow.SetActive(false);
        StartRoutine(UseOldFile ? HandleResponseFromOldFile() : DownloadJsonDescriptor());
    }

    IEnumerator DownloadJsonDescriptor()
    {
        var request = WebRequest.Get(EffectiveDescriptorUrl);
        try
        {
            yield return request.Send();
            if (request.IsError)
            {
                if (LogOn) DebugLog.Error("CrossPromo: WWW error: " + request.Error);
                yield break;
            }
            if (LogOn) DebugLog.Info("CrossPromo: Descriptor downloaded");
            parsedjson = request.Text;
        }
        finally { request.Dispose(); }
        yield return HandleResponse(parsedjson);
    }

    IEnumerator HandleResponse(string json)
    {
        CrossPromoDescriptor parsed;
        try { parsed = ParseResponse(json); }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            if (LogOn) DebugLog.Error("CrossPromo: the descriptor is not valid: " + ex.Message);
            yield break;
        }
        descriptor = parsed;
        if (inHouse == InHouse.Icon) WriteCache(json);
        if (descriptor.AppsCount <= 0) yield break;

        int count = Math.Min(descriptor.AppsCount, MaxApps);
        if (descriptor.AppsCount > MaxApps) DebugLog.Warning($"CrossPromo: the descriptor lists {descriptor.AppsCount} apps; only the first {MaxApps} are used.");
        for (int i = 0; i < count; i++)
        {
            var item = descriptor.Items[i];
            if (!Utils.IsPlainPackageId(item.Id))
            {
                DebugLog.Warning($"CrossPromo: skipped app {i}: its id is not a plain package id.");
                continue;
            }
            var download = new RoutineWithResult(this, downloadImage(i));
            yield return download.routine;
            if (download.result is true)
            {
                if (!isAppInstalled(item.Id)) Apps.Add(item);
            }
            else if (LogOn) DebugLog.Error("CrossPromo: Failded to load image");
        }
        // Icons of apps that no slot's current list names would pile up start after start.
        Utils.PruneIcons(CurrentIconIds());
        if (ShowAdOnStart) ShowAd();
    }

    void WriteCache(string json)
    {
        try { AtomicFile.WriteAllText(Utils.GetSettingsFilePath(inHouse), json); }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            DebugLog.Warning("CrossPromo: the descriptor could not be cached: " + ex.Message);
        }
    }

    IEnumerator downloadImage(int index)
    {
        var item = descriptor.Items[index];
        var request = WebRequest.Get(item.IconUrl);
        request.MaxReplyBytes = Math.Min(request.MaxReplyBytes, MaxIconBytes);
        byte[] bytes;
        try
        {
            yield return request.Send();
            if (request.IsError)
            {
                if (LogOn) DebugLog.Error("CrossPromo: WWW error: " + request.Error);
                yield return false;
                yield break;
            }
            bytes = request.Bytes;
        }
        finally { request.Dispose(); }

        string problem;
        try { Utils.Decode(bytes); problem = null; }
        catch (InvalidDataException ex) { problem = ex.Message; }
        if (problem != null)
        {
            DebugLog.Warning($"CrossPromo: the icon of {item.Id} was rejected: {problem}");
            yield return false;
            yield break;
        }
        if (Utils.IconCacheBytes(item.Id) + bytes.Length > Utils.MaxIconCacheBytes)
        {
            // Make room by dropping icons no slot lists any more; if that is not enough, leave it out.
            Utils.PruneIcons(CurrentIconIds());
            if (Utils.IconCacheBytes(item.Id) + bytes.Length > Utils.MaxIconCacheBytes)
            {
                DebugLog.Warning($"CrossPromo: the icon of {item.Id} was not cached: the icon cache is full ({Utils.MaxIconCacheBytes} bytes).");
                yield return false;
                yield break;
            }
        }
        bool saved;
        try { AtomicFile.WriteAllBytes(Utils.GetImagePath(inHouse, item.Id), bytes); saved = true; }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            DebugLog.Warning($"CrossPromo: the icon of {item.Id} could not be saved: {ex.Message}");
            saved = false;
        }
        yield return saved;
    }

    /// <summary>Package ids listed by the current descriptor of any live slot.</summary>
    static HashSet<string> CurrentIconIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in SceneObject.FindAllOfType<CrossPromoController>(true))
        {
            if (c.descriptor == null) continue;
            foreach (var item in c.descriptor.Items.Take(MaxApps))
                if (Utils.IsPlainPackageId(item.Id)) ids.Add(item.Id);
        }
        return ids;
    }

    IEnumerator HandleResponseFromOldFile()
    {
        if (!Utils.ConfigFileExists(inHouse))
        {
            StartRoutine(DownloadJsonDescriptor());
            yield break;
        }
        CrossPromoDescriptor parsed;
        try { parsed = ParseResponse(OutsideFile.ReadAllText(Utils.GetSettingsFilePath(inHouse), MaxDescriptorBytes)); }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            // A damaged cache is as good as none.
            if (LogOn) DebugLog.Error("CrossPromo: the cached descriptor is not valid: " + ex.Message);
            StartRoutine(DownloadJsonDescriptor());
            yield break;
        }
        descriptor = parsed;
        int count = Math.Min(descriptor.AppsCount, MaxApps);
        for (int i = 0; i < count; i++)
        {
            var item = descriptor.Items[i];
            if (!Utils.IsPlainPackageId(item.Id))
            {
                DebugLog.Warning($"CrossPromo: skipped app {i}: its id is not a plain package id.");
                continue;
            }
            if (!isAppInstalled(item.Id)) Apps.Add(item);
        }
        if (descriptor.AppsCount > 0 && ShowAdOnStart) ShowAd();
    }

    /// <summary>Reads the app list under "AppsList-Android"; other keys are ignored.</summary>
    public CrossPromoDescriptor ParseResponse(string json)
    {
        using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the descriptor is not a JSON object");
        if (!root.TryGetProperty(ListKey, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"the descriptor has no list \"{ListKey}\"");
        var d = new CrossPromoDescriptor { AppsCount = list.GetArrayLength() };
        foreach (var node in list.EnumerateArray()) d.Items.Add(parseItem(node));
        return d;
    }

    public AppItem parseItem(JsonElement node) => new()
    {
        AppTitle = Text(node, "AppTitle"),
        IconUrl = Text(node, "IconUrl"),
        Id = Text(node, "Id"),
    };

    static string Text(JsonElement node, string key)
        => node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public bool isAppInstalled(string id)
    {
        if (LogOn) DebugLog.Info(" ********LaunchOtherApp " + id);
        try { return Device.IsAppInstalled(id); }
        catch (Exception ex)
        {
            if (LogOn) DebugLog.Info("exception" + ex.Message);
            return false;
        }
    }

    /// <summary>Shows a random app of the list and (re)starts the rotation; nothing while the list is empty.</summary>
    public void ShowAd()
    {
        if (Apps.Count == 0) return;
        var app = Apps[GameRandom.Range(0, Apps.Count)];
        var action = getBtnAction(app.Id);
        foreach (var button in new[] { PlayBtn, OkBtn })
        {
            if (button == null) continue;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(action);
        }
        if (inHouse == InHouse.AppOpen && AppName != null) AppName.text = Device.ProductName;
        var sprite = Utils.GetPromoSprite(inHouse, app.Id);
        ShownSprite = sprite;
        ShownApp = app;
        if (PromoImage != null) PromoImage.image = sprite.texture;
        if (PromoWindow != null) PromoWindow.SetActive(true);
        if (rotation != null) StopRoutine(rotation);
        rotation = StartRoutine(RefreshAd());
        GoogleAnalytics(app.AppTitle);
    }

    public void HideInhouseAd()
    {
        if (rotation != null) { StopRoutine(rotation); rotation = null; }
        if (PromoWindow != null) PromoWindow.SetActive(false);
    }

    public void ShowBanner() => AddsCalling.Instance.ShowBanner();

    /// <summary>Open the app's store page, rotate the window, then report the tap (two hits).</summary>
    public Action getBtnAction(string id) => () =>
    {
        Links.Open(AppStoreLinks.DetailsUrl(id));
        ShowAd();
        GoogleAnalytics(GAString);
        GoogleAnalytics(id);
    };

    IEnumerator RefreshAd()
    {
        yield return Wait.RealSeconds(RefreshTime);
        ShowAd();
    }

    public void GoogleAnalytics(string label)
    {
        if (LogOn) DebugLog.Info(label);
        try { GoogleAnalytics_Android.Instance.LogScreen(label); }
        catch (Exception) { DebugLog.Info("No Instance"); }
    }
}
