/*
 * Builds the surroundings the service tests run in. ServiceWorld puts headless or recording
 * services into the game's static slots, LocalServer answers web requests from a table of routes,
 * and Png makes the icon bytes. The constructor installs everything, a test advances time with
 * Frames or Seconds and reads the records, and Dispose resets the static state. That state is
 * shared by the whole process, so two worlds must not be alive at once. The server answers on pool
 * threads while the test runs frames, which is why its routes and requests are locked.
 */
using System.IO.Compression;
using HttpListener = System.Net.HttpListener;
using HttpListenerContext = System.Net.HttpListenerContext;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Services;

/// <summary>
/// A fresh runtime per test with the platform's headless services, a temporary data directory,
/// a local HTTP server on 127.0.0.1 and every service address pointing at it. Web requests to
/// any other host are refused, so a test can never reach the outside world.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly List<LogEntry> Log = new();
    public readonly LocalServer Server = new();
    public readonly HeadlessAdNetwork Ads = new();
    public readonly HeadlessDialogs Dialogs = new();
    public readonly HeadlessNotifications Notifications = new();
    public readonly List<Uri> Opened = new();
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rozede-services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept from before the constructor changed them, so that Dispose can put them back.
    /// </summary>
    readonly string previousDataDir;
    readonly Action<Uri> previousOpener;
    /// <summary>
    /// Read through a delegate whenever the game asks, so a test can change it in the middle of a
    /// run. Installed works the same way.
    /// </summary>
    public NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public readonly HashSet<string> Installed = new();

    public ServiceWorld()
    {
        // Scene objects are created without naming a runtime, so this one must be current before a
        // test builds any.
        Runtime.Current = Rt;
        Rt.LogSinks.Add(Log.Add);
        // A fixed seed makes random choices repeat from one run to the next.
        GameRandom.Seed(1234);
        previousDataDir = DataDirectory.Path;
        Directory.CreateDirectory(DataDir);
        DataDirectory.Path = DataDir;
        BuildSettings.Reload();
        WebRequest.AddressFilter = u => u.IsLoopback;
        // Applied after Reload so that loading cannot replace them. The addresses to be fetched
        // carry this server's port. StoreHost may stay an outside address because store links are
        // only collected in Opened.
        foreach (var (k, v) in new[]
        {
            ("AnalyticsHost", Server.Base),
            ("PromoDescriptorUrl", Server.Base + "/promo/apps.json"),
            ("IpEchoUrl", Server.Base + "/ip"),
            ("GeoLocationHost", Server.Base + "/geo"),
            ("StoreHost", "https://store.example"),
            ("ApplicationIdentifier", "org.rozede.game"),
            ("ProductName", "Rozede"),
            ("MakerPropertyID", "UA-999-9"),
            ("WebTimeoutSeconds", "2"),
        }) BuildSettings.Override(k, v);
        // Load comes first because the assignments below overwrite fields of the same class. The
        // property id differs from MakerPropertyID above, so Hits can tell the two apart.
        AddIds.Load();
        AddIds.propertyID = "UA-111-1";
        AddIds.Package = "org.rozede.game";
        AddIds.AppName = "Rozede";
        AddIds.Bundle = 16;
        AddIds.AppLovinInterstitialId = "00000000000000a1";
        AddIds.AppLovinRVId = "00000000000000b2";

        Ads.LoadSeconds = 0.5f;
        AdMediation.Sdk = Ads;
        NativeDialogs.Service = Dialogs;
        LocalNotifications.Service = Notifications;
        Network.ReachabilityProvider = () => Reachability;
        Device.ScreenSizeProvider = () => (1280, 720);
        Device.AppInstalledCheck = id => Installed.Contains(id);
        previousOpener = Links.Opener;
        Links.Opener = Opened.Add;
        // These two keep static state that would otherwise carry over from an earlier test.
        // Dispose resets them again for whatever runs next.
        PopupView.ResetForTests();
        Singleton<AppstoreHandler>.ResetForTests();
    }

    public void Frames(int n = 1)
    {
        // Each frame advances a fixed 1/60 s, however long it really takes.
        for (int i = 0; i < n; i++) Rt.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Rounds to whole frames: 3.1 s gives 186 frames, while 0.005 s gives 0.3 and so runs none.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    /// <summary>
    /// Evaluated anew on each enumeration, so entries logged later are seen and a cleared log is
    /// empty here too.
    /// </summary>
    public IEnumerable<string> Lines => Log.Select(e => e.Text);
    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        // A test may have stopped game time, and the scale is static.
        Time.TimeScale = 1f;
        // The runtime goes first, while the server and the services its objects use are still in
        // place.
        Rt.Dispose();
        Server.Dispose();
        WebRequest.AddressFilter = null;
        Links.Opener = previousOpener;
        AdMediation.Sdk = new HeadlessAdNetwork();
        NativeDialogs.Service = new HeadlessDialogs();
        LocalNotifications.Service = new HeadlessNotifications();
        Network.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Device.ScreenSizeProvider = () => (1920, 1080);
        Device.AppInstalledCheck = _ => false;
        Device.UnloadUnusedAssets = null;
        DataDirectory.Path = previousDataDir;
        // Reloaded only after the old data directory is back, which also removes this world's
        // overrides.
        BuildSettings.Reload();
        AddIds.Load();
        PopupView.ResetForTests();
        Singleton<AppstoreHandler>.ResetForTests();
        // A file still in use may block the deletion. A leftover temporary directory should not
        // fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    // ---- building the service objects ----

    /// <summary>
    /// Facade, settings, mediation manager, registry, guard and both analytics clients on one
    /// object; the five slots as children, each ready with the given apps (icons on disk).
    /// </summary>
    public Services BuildServices(Adds.BannerType banner = Adds.BannerType.None, Adds.AdsPercentage ads = Adds.AdsPercentage.P100, params string[] apps)
    {
        // Without any ids, each slot still gets one app to show.
        if (apps.Length == 0) apps = new[] { "com.maker.one" };
        var s = new Services();
        var root = new SceneObject("Services");
        s.Root = root;
        // No frame runs in this method, so the caller can still change fields before the first
        // frame.
        s.Adds = root.AddComponent<Adds>();
        s.Adds.Banner = banner;
        s.Adds.Ads = ads;
        s.Calling = root.AddComponent<AddsCalling>();
        s.Manager = root.AddComponent<AppLovinAdsManager>();
        s.Registry = root.AddComponent<IH_AdsManager>();
        s.Guard = root.AddComponent<NativeAdsManager>();
        s.Analytics = root.AddComponent<DOAnalytics>();
        s.Primary = root.AddComponent<GoogleAnalytics>();
        s.Secondary = root.AddComponent<GoogleAnalytics_Android>();
        s.Registry.Big = ReadySlot(root, "Big", InHouse.AppOpen, apps);
        s.Registry.Native = ReadySlot(root, "Native", InHouse.Native, apps);
        s.Registry.TopBanner = ReadySlot(root, "TopBanner", InHouse.TopBanner, apps);
        s.Registry.SmartBanner = ReadySlot(root, "SmartBanner", InHouse.SmartBanner, apps);
        s.Registry.InHouseAd = ReadySlot(root, "InHouseAd", InHouse.InhouseAd, apps);
        return s;
    }

    /// <summary>A slot whose list is already in place (its own descriptor request gets a 404).</summary>
    public CrossPromoController ReadySlot(SceneObject parent, string name, InHouse kind, params string[] apps)
    {
        var slot = Slot(parent, name, kind);
        // No route is set for this path by default, so the 404 leaves the list filled below as it
        // is.
        slot.DescriptorUrl = Server.Base + "/missing.json";
        foreach (var id in apps)
        {
            File.WriteAllBytes(Utils.GetImagePath(kind, id), Png.Make(4, 4));
            slot.Apps.Add(new CrossPromoController.AppItem { AppTitle = "Title " + id, Id = id, IconUrl = Server.Base + "/icons/" + id + ".png" });
        }
        return slot;
    }

    /// <summary>A slot object with its window, Play and OK buttons, icon image and title line.</summary>
    public CrossPromoController Slot(SceneObject parent, string name, InHouse kind)
    {
        var o = new SceneObject(name);
        // With a null parent the slot becomes a root object.
        if (parent != null) o.transform.SetParent(parent.transform, false);
        var window = new SceneObject(name + "Window");
        window.transform.SetParent(o.transform, false);
        var play = new SceneObject("Play");
        play.transform.SetParent(window.transform, false);
        var ok = new SceneObject("Ok");
        ok.transform.SetParent(window.transform, false);
        var icon = new SceneObject("Icon");
        icon.transform.SetParent(window.transform, false);
        var title = new SceneObject("Title");
        title.transform.SetParent(window.transform, false);
        // The controller sits on the outer object and the visible parts under the window, so
        // hiding the window does not deactivate the controller.
        var slot = o.AddComponent<CrossPromoController>();
        slot.inHouse = kind;
        slot.PromoWindow = window;
        slot.PlayBtn = play.AddComponent<UiButton>();
        slot.OkBtn = ok.AddComponent<UiButton>();
        slot.PromoImage = icon.AddComponent<UiImage>();
        slot.AppName = title.AddComponent<TextLabel>();
        slot.GAString = name + " Tap";
        return slot;
    }

    public sealed class Services
    {
        public SceneObject Root;
        public Adds Adds;
        public AddsCalling Calling;
        public AppLovinAdsManager Manager;
        public IH_AdsManager Registry;
        public NativeAdsManager Guard;
        public DOAnalytics Analytics;
        public GoogleAnalytics Primary;
        public GoogleAnalytics_Android Secondary;
    }

    /// <summary>Screen names of the analytics hits the server received, per property id.</summary>
    public List<string> Hits(string propertyId)
        => Server.Requests.Where(r => r.StartsWith("/collect?", StringComparison.Ordinal))
            .Select(ParseQuery).Where(q => q.TryGetValue("tid", out var t) && t == propertyId).Select(q => q["cd"]).ToList();

    /// <summary>
    /// "/collect?tid=UA-111-1&amp;cd=RUR" gives tid and cd. Parts without "=" or with an empty key
    /// are skipped, a repeated key keeps its last value, and "+" is not turned into a space. Hits
    /// reads cd without a check, so a hit for the wanted property that lacks cd makes it throw.
    /// </summary>
    static Dictionary<string, string> ParseQuery(string url)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in url[(url.IndexOf('?') + 1)..].Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) d[part[..eq]] = Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return d;
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 for one test: routes by path, records every request (path and
/// query as sent), answers unknown paths with 404. It stops taking requests after a bound.
/// </summary>
public sealed class LocalServer : IDisposable
{
    /// <summary>
    /// DelayMs holds the answer back, which lets a test meet a slow server or a timeout.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream", int DelayMs = 0);

    /// <summary>
    /// Request 501 and later ones are still recorded, but their connections are cut without an
    /// answer.
    /// </summary>
    const int MaxRequests = 500;
    readonly HttpListener listener = new();
    readonly Dictionary<string, Reply> routes = new(StringComparer.Ordinal);
    readonly List<string> requests = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    public string Base { get; }

    public LocalServer()
    {
        // The listener prefix needs a definite port number, so one is picked beforehand.
        int port = FreePort();
        Base = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(Base + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>A port nothing listens on (connections are refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number can be read only after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A second call for the same path replaces the reply. Paths are case-sensitive and must not
    /// include the query.
    /// </summary>
    public void Route(string path, Reply reply) { lock (routes) routes[path] = reply; }
    public void Text(string path, string text, int status = 200, int delayMs = 0) => Route(path, new Reply(status, Encoding.UTF8.GetBytes(text), "text/plain", delayMs));
    public void Bytes(string path, byte[] data, int status = 200) => Route(path, new Reply(status, data));

    /// <summary>Path and query of every request, in arrival order.</summary>
    public List<string> Requests { get { lock (requests) return requests.ToList(); } }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes this wait throw, and that ends the loop.
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            int n;
            // Recorded before the answer is sent, so a client that has its reply can count on
            // finding the request in the list.
            lock (requests) { requests.Add(ctx.Request.RawUrl); n = requests.Count; }
            if (n > MaxRequests) { try { ctx.Response.Abort(); } catch (Exception) { } continue; }
            // Each answer runs on its own task, so a delayed reply does not hold up the next
            // request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            Reply r;
            // The lookup ignores the query: "/collect?tid=x" is found as "/collect". A path
            // without a route is still recorded, so Hits works even when the answer is 404.
            lock (routes) routes.TryGetValue(ctx.Request.Url.AbsolutePath, out r);
            r ??= new Reply(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
            // Dispose cancels this wait, and the exception leads to the abort below.
            if (r.DelayMs > 0) await Task.Delay(r.DelayMs, stop.Token).ConfigureAwait(false);
            ctx.Response.StatusCode = r.Status;
            ctx.Response.ContentType = r.ContentType;
            ctx.Response.ContentLength64 = r.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(r.Body).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        // Cancelling comes first so delayed answers give up. Closing the listener then releases
        // the loop, which gets at most two seconds to end. Answers still running are not waited
        // for.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}

/// <summary>Tiny PNG files for icons: a solid colour, or a header that claims any size.</summary>
public static class Png
{
    public static byte[] Make(int width, int height, byte r = 200, byte g = 80, byte b = 40)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with a filter byte, where 0 means unfiltered, followed by four bytes
            // per pixel. A 4 by 4 image has 4 * (1 + 16) = 68 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // The compressor must be closed before ToArray, since closing writes its last bytes. The
        // true argument keeps the memory stream open for that call.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        return Assemble(width, height, z.ToArray());
    }

    /// <summary>A PNG whose header claims the size but whose pixel data is a stub.</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var z = new MemoryStream();
        // Sixteen bytes whatever the size: a claimed 1000 by 1000 image would need 1000 * 4001 =
        // 4,001,000. A test can thus present a huge image at little cost.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(new byte[16]);
        return Assemble(width, height, z.ToArray());
    }

    static byte[] Assemble(int width, int height, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BE(ihdr, 0, width); BE(ihdr, 4, height);
        // Eight bits per channel and colour type 6, which is RGBA, matching the four bytes per
        // pixel that Make writes. The last three header bytes stay zero: standard compression and
        // filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 300 becomes 00 00 01 2C.
    /// </summary>
    static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, so IEND has 0. The checksum covers type and data but
        // not the length.
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(data);
        var crcInput = t.Concat(data).ToArray();
        var crc = new byte[4]; BE(crc, 0, (int)Crc32(crcInput)); s.Write(crc);
    }

    static uint Crc32(byte[] data)
    {
        // The standard CRC-32, working from the lowest bit. It starts with all bits set and
        // inverts the result, so empty input gives 0 and the ASCII text "123456789" gives
        // CBF43926.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
