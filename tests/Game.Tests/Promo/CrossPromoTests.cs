/*
 * Drives CrossPromoController from its start to a tap, against a local HTTP server and the data
 * directory of a test world. A test puts a descriptor and icons on the server with Serve, builds
 * one or more slots with Slot, and then advances frames, because the downloads progress as frames
 * run. Results are read from the slot's app list and window, the files on disk, the server's
 * request log, the log lines and the analytics hits. Build settings are overridden before the slot
 * that has to see them is created. A few tests near the end call Utils or the routine wrapper
 * directly.
 */
using System.Collections;
using System.Text;
using Rozede.Engine;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Promo;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// Time.TimeScale, the BuildSettings overrides and Utils.MaxIconCacheBytes are static and would
/// leak into a test running in parallel.
/// </summary>
[Collection("Runtime")]
public class CrossPromoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with its own
    /// world and Dispose ends it.
    /// </summary>
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Created by the first call of Slot and shared by the later slots of the same test, so that a
    /// test with two slots has one analytics client.
    /// </summary>
    GoogleAnalytics_Android secondary;

    /// <summary>
    /// Builds the descriptor JSON for the given ids, with icon URLs that lead back to the local
    /// server. Version, Extra and the empty iOS list are there to show that the reader copes with
    /// content beyond the Android list. The text is deterministic, so tests can compare a cache
    /// file with a second call.
    /// </summary>
    string Descriptor(params string[] ids) => "{\"Version\":3,\"AppsList-iOS\":[],\"AppsList-Android\":["
        + string.Join(",", ids.Select(id => $"{{\"AppTitle\":\"Title {id}\",\"IconUrl\":\"{w.Server.Base}/icons/{id}.png\",\"Id\":\"{id}\",\"Extra\":1}}"))
        + "]}";

    /// <summary>
    /// Publishes the list and an 8 x 8 PNG for each id. Call it before the frames in which a slot
    /// downloads, or the requests find no route.
    /// </summary>
    void Serve(params string[] ids)
    {
        w.Server.Text("/promo/apps.json", Descriptor(ids));
        foreach (var id in ids) w.Server.Bytes("/icons/" + id + ".png", Png.Make(8, 8));
    }

    /// <summary>
    /// The analytics client has to exist before a slot reports a hit, so it is made first. The
    /// flags are set before the method returns, and the slot acts on them once the caller advances
    /// frames. A test can therefore still change fields such as GAString or AppName after this
    /// call.
    /// </summary>
    CrossPromoController Slot(InHouse kind = InHouse.TopBanner, bool showOnStart = true, bool useOldFile = false, bool logOn = true)
    {
        secondary ??= new SceneObject("Analytics").AddComponent<GoogleAnalytics_Android>();
        var slot = w.Slot(null, kind + "Slot", kind);
        slot.ShowAdOnStart = showOnStart;
        slot.UseOldFile = useOldFile;
        slot.LogOn = logOn;
        return slot;
    }

    /// <summary>
    /// Runs one frame before it reads, so that hits just sent can arrive. Calling it therefore
    /// moves the world forward a little, which counts in tests that measure time.
    /// </summary>
    List<string> Hits() { w.Frames(1); return w.Hits("UA-999-9"); }

    [Fact]
    public void A_slot_downloads_the_list_and_icons_keeps_the_apps_not_installed_and_shows_one()
    {
        Serve("com.maker.one", "com.maker.two", "com.maker.three");
        // The installed app drops out of slot.Apps, yet its icon is still requested and stored, as
        // the request list and the file check below show.
        w.Installed.Add("com.maker.two");
        var slot = Slot();
        w.Frames(10);

        // Analytics hits go to the same server under /collect and are filtered out, which leaves
        // the list first and then the icons in list order.
        Assert.Equal(new[] { "/promo/apps.json", "/icons/com.maker.one.png", "/icons/com.maker.two.png", "/icons/com.maker.three.png" },
            w.Server.Requests.Where(r => !r.StartsWith("/collect", StringComparison.Ordinal)));
        Assert.Equal(new[] { "com.maker.one", "com.maker.three" }, slot.Apps.Select(a => a.Id));
        foreach (var id in new[] { "com.maker.one", "com.maker.two", "com.maker.three" })
            Assert.Equal(Png.Make(8, 8), File.ReadAllBytes(Path.Combine(w.DataDir, Utils.IconFilePrefix + id + ".png")));
        // The descriptor keeps its three entries; the installed app is filtered from slot.Apps,
        // which holds two.
        Assert.Equal(3, slot.descriptor.AppsCount);
        Assert.Contains("CrossPromo: Descriptor downloaded", w.Lines);

        Assert.True(slot.IsShown);
        Assert.Equal((8, 8), (slot.PromoImage.image.Width, slot.PromoImage.image.Height));
        Assert.Equal(200, slot.PromoImage.image.Rgba[0]);
        Assert.Equal((0.5f, 0.5f, 40f), (slot.ShownSprite.pivot.X, slot.ShownSprite.pivot.Y, slot.ShownSprite.pixelsPerUnit));
        // Either of the two remaining apps may be picked, so the expected title is taken from the
        // app the slot says it is showing.
        Assert.Equal(new[] { slot.ShownApp.AppTitle }, Hits());
        Assert.False(File.Exists(Utils.GetSettingsFilePath(InHouse.TopBanner)));   // only Icon slots cache the list
    }

    [Fact]
    public void A_shown_slot_rotates_every_RefreshTime_real_seconds_also_at_time_scale_zero_until_hidden()
    {
        Serve("com.maker.one");
        var slot = Slot();
        w.Frames(5);
        // With game time stopped, a rotation that still happens has to be driven by real time.
        Time.TimeScale = 0f;
        int before = Hits().Count;
        // The interval is five seconds: nothing changes after 4.9, and the 0.2 that follow bring
        // the total to 5.1 and cause one rotation, seen as a second hit.
        w.Seconds(4.9f);
        Assert.Equal(before, Hits().Count);
        w.Seconds(0.2f);
        Assert.Equal(new[] { "Title com.maker.one", "Title com.maker.one" }, Hits());   // one app: the same again
        w.Seconds(5);
        Assert.Equal(3, Hits().Count);

        slot.HideInhouseAd();
        Assert.False(slot.IsShown);
        // Eleven seconds would hold two more rotations if hiding did not stop them.
        w.Seconds(11);
        Assert.Equal(3, Hits().Count);
    }

    [Fact]
    public void A_tap_opens_the_store_page_rotates_and_sends_three_hits_and_both_buttons_share_the_action()
    {
        Serve("com.maker.one");
        var slot = Slot();
        slot.GAString = "Banner Tap";
        w.Frames(5);
        // The first showing has already sent its title, so the hits up to here are skipped and
        // what remains belongs to the tap.
        int start = Hits().Count;

        slot.OkBtn.PointerClick();
        Assert.Equal("https://store.example/store/apps/details?id=com.maker.one", Assert.Single(w.Opened).AbsoluteUri);
        // Hits travel in parallel: their order of arrival is not fixed.
        Assert.Equal(new[] { "Banner Tap", "Title com.maker.one", "com.maker.one" }, Hits().Skip(start).OrderBy(h => h, StringComparer.Ordinal));
        // One listener on each button shows that the action was not attached twice, which would
        // open the store page twice for one tap.
        Assert.Equal(1, slot.PlayBtn.onClick.RuntimeCount);
        Assert.Equal(1, slot.OkBtn.onClick.RuntimeCount);
        slot.PlayBtn.PointerClick();
        Assert.Equal(2, w.Opened.Count);
    }

    [Fact]
    public void An_app_open_slot_titles_its_window_with_this_apps_own_name()
    {
        Serve("com.maker.one");
        var slot = Slot(InHouse.AppOpen);
        var banner = Slot(InHouse.TopBanner);
        // Set before the first frame, so that a title written during the start of the banner slot
        // would replace it and fail the test.
        banner.AppName.text = "unchanged";
        w.Frames(8);
        Assert.Equal("Rozede", slot.AppName.text);
        Assert.Equal("unchanged", banner.AppName.text);
    }

    [Fact]
    public void An_Icon_slot_caches_the_descriptor_and_a_later_offline_start_uses_it_with_the_icons_on_disk()
    {
        Serve("com.maker.one", "com.maker.two");
        Slot(InHouse.Icon, showOnStart: false);
        w.Frames(8);
        // The cache must equal the served text to the letter, including the fields the game does
        // not use.
        Assert.Equal(Descriptor("com.maker.one", "com.maker.two"), File.ReadAllText(Path.Combine(w.DataDir, "Icon_MoreApps.json")));

        // Nothing listens on a free port, so a download would fail and the apps below can come
        // only from the cache file and the icons saved by the first slot.
        BuildSettings.Override("PromoDescriptorUrl", "http://127.0.0.1:" + LocalServer.FreePort() + "/apps.json");
        var offline = Slot(InHouse.Icon, useOldFile: true);
        w.Frames(3);
        Assert.Equal(new[] { "com.maker.one", "com.maker.two" }, offline.Apps.Select(a => a.Id));
        Assert.True(offline.IsShown);
    }

    [Fact]
    public void UseOldFile_without_a_cache_downloads_and_other_kinds_never_write_one()
    {
        Serve("com.maker.one");
        // UseOldFile is on but the directory holds no list, so the slot has to fall back to the
        // download. The kind is Native, which leaves no cache file afterwards either.
        var slot = Slot(InHouse.Native, useOldFile: true);
        w.Frames(8);
        Assert.Contains("/promo/apps.json", w.Server.Requests);
        Assert.Single(slot.Apps);
        Assert.False(File.Exists(Path.Combine(w.DataDir, "Native_MoreApps.json")));
    }

    [Fact]
    public void An_empty_list_fetches_no_icon_never_shows_and_still_replaces_the_Icon_cache()
    {
        // An older list is on disk, to show that an empty but valid descriptor counts as a success
        // and overwrites it. A descriptor that fails leaves the old file alone, as the theory
        // below checks.
        File.WriteAllText(Path.Combine(w.DataDir, "Icon_MoreApps.json"), Descriptor("com.old.app"));
        w.Server.Text("/promo/apps.json", "{\"AppsList-Android\":[]}");
        var slot = Slot(InHouse.Icon);
        w.Frames(8);
        Assert.Equal(new[] { "/promo/apps.json" }, w.Server.Requests);
        Assert.False(slot.IsShown);
        Assert.Equal("{\"AppsList-Android\":[]}", File.ReadAllText(Path.Combine(w.DataDir, "Icon_MoreApps.json")));
        // An explicit request with no apps returns without an exception and leaves the window
        // closed.
        slot.ShowAd();
        Assert.False(slot.IsShown);
    }

    /// <summary>
    /// Each row holds a label for the test name, the server's reply and the start of the expected
    /// error line. The time-out row answers after 4000 ms, well past the 0.5 seconds the test
    /// allows. The oversized row sends 3 MiB of zeros and must be refused for its size, not for its
    /// content.
    /// </summary>
    public static TheoryData<string, LocalServer.Reply, string> BadDescriptors => new()
    {
        { "404", new LocalServer.Reply(404, Encoding.UTF8.GetBytes("gone")), "CrossPromo: WWW error: " },
        { "time-out", new LocalServer.Reply(200, Encoding.UTF8.GetBytes("{}"), DelayMs: 4000), "CrossPromo: WWW error: Request timeout" },
        { "not JSON", new LocalServer.Reply(200, Encoding.UTF8.GetBytes("<html>maintenance</html>")), "CrossPromo: the descriptor is not valid" },
        { "no list", new LocalServer.Reply(200, Encoding.UTF8.GetBytes("{\"AppsList-iOS\":[]}")), "CrossPromo: the descriptor is not valid" },
        { "list of the wrong kind", new LocalServer.Reply(200, Encoding.UTF8.GetBytes("{\"AppsList-Android\":\"x\"}")), "CrossPromo: the descriptor is not valid" },
        { "oversized", new LocalServer.Reply(200, new byte[3 * 1024 * 1024]), "CrossPromo: WWW error: Reply too large" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_descriptor_that_fails_leaves_the_slot_empty_and_logs_why(string what, LocalServer.Reply reply, string line)
    {
        _ = what;
        BuildSettings.Override("WebTimeoutSeconds", "0.5");
        // A cache from an earlier run must survive the failure unchanged, so that a later offline
        // start can still use it. The slot does not fall back to it here, because UseOldFile is
        // off.
        File.WriteAllText(Path.Combine(w.DataDir, "Icon_MoreApps.json"), Descriptor("com.old.app"));
        w.Server.Route("/promo/apps.json", reply);
        var slot = Slot(InHouse.Icon);
        w.Frames(6);
        Assert.Empty(slot.Apps);
        Assert.False(slot.IsShown);
        Assert.Contains(w.Errors, e => e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(Descriptor("com.old.app"), File.ReadAllText(Path.Combine(w.DataDir, "Icon_MoreApps.json")));
    }

    [Fact]
    public void Without_network_the_slot_stays_empty_and_logs_only_with_LogOn()
    {
        BuildSettings.Override("PromoDescriptorUrl", "http://127.0.0.1:" + LocalServer.FreePort() + "/apps.json");
        var quiet = Slot(logOn: false);
        w.Frames(4);
        Assert.Empty(quiet.Apps);
        // The same failure happens with LogOn off and on; the flag decides whether it reaches the
        // error log.
        Assert.Empty(w.Errors);
        var loud = Slot(logOn: true);
        w.Frames(4);
        Assert.Contains(w.Errors, e => e.Text.StartsWith("CrossPromo: WWW error: Cannot connect", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../evil")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("com..maker")]
    [InlineData(".hidden")]
    [InlineData("com.maker.one&x=1")]
    [InlineData("com.maker one")]
    [InlineData("")]
    public void An_app_whose_id_is_not_a_plain_package_id_is_skipped_before_it_reaches_a_file_or_URL(string badId)
    {
        // The backslash in a test id is doubled so that the JSON stays valid and the parser gives
        // back the single one. The bad app comes first, which also shows that skipping it does not
        // end the list.
        var json = "{\"AppsList-Android\":[{\"AppTitle\":\"Bad\",\"IconUrl\":\"" + w.Server.Base + "/icons/bad.png\",\"Id\":\"" + badId.Replace("\\", "\\\\") + "\"},"
            + "{\"AppTitle\":\"Good\",\"IconUrl\":\"" + w.Server.Base + "/icons/good.png\",\"Id\":\"com.maker.good\"}]}";
        w.Server.Text("/promo/apps.json", json);
        w.Server.Bytes("/icons/bad.png", Png.Make(4, 4));
        w.Server.Bytes("/icons/good.png", Png.Make(4, 4));
        var slot = Slot();
        w.Frames(8);
        Assert.Equal(new[] { "com.maker.good" }, slot.Apps.Select(a => a.Id));
        Assert.DoesNotContain("/icons/bad.png", w.Server.Requests);
        Assert.Contains(w.Lines, l => l.Contains("skipped app 0"));
        // Subdirectories are searched too, so that an icon written below a folder named by an id
        // such as a/b would be found.
        Assert.Equal(new[] { Utils.IconFilePrefix + "com.maker.good.png" },
            Directory.GetFiles(w.DataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Where(f => f!.Contains("Image")));
    }

    /// <summary>
    /// The replies fail at different stages. A PNG signature and header chunk take 33 bytes, so the
    /// 40 bytes of the truncated row carry a complete header and break off in the next chunk. The
    /// last row is a valid image followed by MaxIconBytes zeros, so its total size exceeds the
    /// limit by the length of the image.
    /// </summary>
    public static TheoryData<string, byte[]> BadIcons => new()
    {
        { "an HTML page", Encoding.UTF8.GetBytes("<html><body>not an image</body></html>") },
        { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\0\x01\0\0\0\0;") },
        { "a PNG that claims 9000 x 9000", Png.HeaderOnly(9000, 9000) },
        { "a truncated PNG", Png.Make(16, 16).Take(40).ToArray() },
        { "an icon larger than the icon limit", Png.Make(8, 8).Concat(new byte[CrossPromoController.MaxIconBytes]).ToArray() },
    };

    /// <summary>
    /// The bad icon is listed before the good one, so a failure must cost its own app and leave the
    /// rest of the list to load.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadIcons))]
    public void An_icon_that_is_not_a_sane_PNG_or_JPEG_leaves_its_app_out(string what, byte[] icon)
    {
        _ = what;
        w.Server.Text("/promo/apps.json", Descriptor("com.maker.bad", "com.maker.good"));
        w.Server.Bytes("/icons/com.maker.bad.png", icon);
        w.Server.Bytes("/icons/com.maker.good.png", Png.Make(8, 8));
        var slot = Slot();
        w.Frames(8);
        Assert.Equal(new[] { "com.maker.good" }, slot.Apps.Select(a => a.Id));
        Assert.False(File.Exists(Path.Combine(w.DataDir, Utils.IconFilePrefix + "com.maker.bad.png")));
        Assert.Contains("CrossPromo: Failded to load image", w.Lines);
    }

    /// <summary>
    /// Sorted, because the order in which Directory.GetFiles returns names is not guaranteed and
    /// the caller compares sequences.
    /// </summary>
    IEnumerable<string> IconFiles() => Directory.GetFiles(w.DataDir).Select(Path.GetFileName).Where(f => f!.Contains("Image")).Order(StringComparer.Ordinal)!;

    [Fact]
    public void Starts_with_new_package_ids_keep_only_the_icons_of_the_current_list_one_copy_for_all_slots()
    {
        // Copies per slot kind from an older build, of an app that is still listed and one that is not.
        File.WriteAllBytes(Path.Combine(w.DataDir, "TopBannerImagecom.start.a0.png"), Png.Make(4, 4));
        File.WriteAllBytes(Path.Combine(w.DataDir, "BigImagecom.gone.app.png"), Png.Make(4, 4));
        var slots = new List<CrossPromoController>();
        // Ten starts with ten new ids each pass a hundred icons through the directory. For
        // example, start 3 and i 4 give com.start3.a4. Without a clean-up the files would pile up,
        // while ten must remain after each round.
        for (int start = 0; start < 10; start++)
        {
            // The slots of the previous start go first, so that they cannot load or hold icons of
            // the old list while the new one arrives.
            foreach (var s in slots) EngineObject.DestroyImmediate(s.sceneObject);
            slots.Clear();
            var ids = Enumerable.Range(0, 10).Select(i => $"com.start{start}.a{i}").ToArray();
            Serve(ids);
            slots.Add(Slot(InHouse.TopBanner, showOnStart: false));
            slots.Add(Slot(InHouse.Big, showOnStart: false));
            // Ends as soon as both slots have their ten apps, with 400 frames as the bound, so
            // that a stuck download fails the assertion below instead of hanging.
            for (int f = 0; f < 400 && slots.Any(s => s.Apps.Count < 10); f++) w.Frames(1);
            w.Frames(2);
            Assert.True(slots.All(s => s.Apps.Count == 10), $"start {start}: " + string.Join("\n", w.Lines.Where(l => l.Contains("CrossPromo")).TakeLast(8)));
            // Two slots of different kinds loaded the list, yet there is one file per id, because
            // the file name carries no slot kind.
            Assert.Equal(ids.Select(id => Utils.IconFilePrefix + id + ".png").Order(StringComparer.Ordinal), IconFiles());
        }
        slots[1].ShowAd();
        Assert.True(slots[1].IsShown);
    }

    [Fact]
    public void Icons_past_the_cache_limit_are_not_kept_and_their_apps_are_left_out()
    {
        // The limit is static, so it is put back in the finally block even when an assertion
        // fails.
        var before = Utils.MaxIconCacheBytes;
        try
        {
            // Room for exactly three icons of equal size: a, b and c fill it, and d and e no
            // longer fit.
            Utils.MaxIconCacheBytes = Png.Make(8, 8).Length * 3;
            Serve("com.maker.a", "com.maker.b", "com.maker.c", "com.maker.d", "com.maker.e");
            var slot = Slot(showOnStart: false);
            w.Frames(30);
            Assert.Equal(new[] { "com.maker.a", "com.maker.b", "com.maker.c" }, slot.Apps.Select(a => a.Id));
            Assert.Equal(3, IconFiles().Count());
            Assert.True(Directory.GetFiles(w.DataDir).Where(f => f.Contains("Image")).Sum(f => new FileInfo(f).Length) <= Utils.MaxIconCacheBytes);
            Assert.Contains(w.Lines, l => l.Contains("the icon of com.maker.d was not cached: the icon cache is full"));
        }
        finally { Utils.MaxIconCacheBytes = before; }
    }

    [Fact]
    public void A_missing_icon_file_makes_ShowAd_fail_to_its_caller_and_leaves_the_window_as_it_was()
    {
        Serve("com.maker.one");
        var slot = Slot(showOnStart: false);
        w.Frames(6);
        // The app is already in the slot's list, so the loss of the file shows up when ShowAd
        // reads the icon. The exception must come before the window opens and before a hit is
        // sent.
        File.Delete(Path.Combine(w.DataDir, Utils.IconFilePrefix + "com.maker.one.png"));
        int hits = Hits().Count;
        Assert.ThrowsAny<IOException>(() => slot.ShowAd());
        Assert.False(slot.IsShown);
        Assert.Equal(hits, Hits().Count);
    }

    [Fact]
    public void Analytics_without_the_secondary_client_log_No_Instance()
    {
        // Uses w.Slot directly, because the helper Slot would create the client whose absence is
        // tested.
        var slot = w.Slot(null, "Lonely", InHouse.TopBanner);
        slot.GoogleAnalytics("Some title");
        Assert.Contains("No Instance", w.Lines);
    }

    /// <summary>
    /// Letters of either case, digits, underscores and inner dots pass. The row with the trailing
    /// newline guards against a pattern that ends in $, which in .NET also matches before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("com.maker.game", true)]
    [InlineData("Com_Maker.Game2", true)]
    [InlineData("a", true)]
    [InlineData("com.maker.", false)]
    [InlineData("com/maker", false)]
    [InlineData("com.mäker", false)]
    [InlineData("com.maker\n", false)]
    [InlineData(null, false)]
    public void Plain_package_ids(string id, bool plain)
    {
        Assert.Equal(plain, Utils.IsPlainPackageId(id));
        // The length limit is inclusive: MaxPackageIdLength characters pass and one more fails.
        // This does not depend on the row.
        Assert.False(Utils.IsPlainPackageId(new string('a', Utils.MaxPackageIdLength + 1)));
        Assert.True(Utils.IsPlainPackageId(new string('a', Utils.MaxPackageIdLength)));
    }

    [Fact]
    public void The_result_keeping_wrapper_holds_the_last_value_the_routine_yielded()
    {
        // The wrapper needs a component to run its routine on; this one serves merely as the host.
        var owner = new SceneObject("Owner").AddComponent<AppNotifications>();
        // Yields null, then 7, then "done", so the result must be overwritten as the routine goes
        // on. After one frame it is still running, and three more are enough to finish it.
        static IEnumerator Steps() { yield return null; yield return 7; yield return "done"; }
        var wrapper = new CrossPromoController.RoutineWithResult(owner, Steps());
        w.Frames(1);
        Assert.True(wrapper.routine.IsRunning);
        w.Frames(3);
        Assert.True(wrapper.routine.IsDone);
        Assert.Equal("done", wrapper.result);
    }
}
