/*
 * Checks what the analytics clients send, using a local server that records each request. Clients
 * puts the facade and both GoogleAnalytics clients on one object and runs a frame, which fills
 * their identity fields. A test then logs a screen, runs more frames so the hit can arrive, and
 * reads the server's requests or the hits for one tracking id. Other tests cover a missing primary
 * client and a missing network.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because these tests change
/// static state such as AddIds and BuildSettings. xUnit creates a new instance, and so a new
/// ServiceWorld, for each test case.
/// </summary>
[Collection("Runtime")]
public class AnalyticsTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    (DOAnalytics facade, GoogleAnalytics primary, GoogleAnalytics_Android secondary) Clients()
    {
        var o = new SceneObject("Analytics");
        var facade = o.AddComponent<DOAnalytics>();
        var primary = o.AddComponent<GoogleAnalytics>();
        var secondary = o.AddComponent<GoogleAnalytics_Android>();
        w.Frames(1);   // identity fields are set before the first frame
        return (facade, primary, secondary);
    }

    [Fact]
    public void A_hit_is_one_GET_with_the_fields_in_order_and_only_the_free_texts_escaped()
    {
        // Must come before Clients, whose frame is when the client takes its identity fields.
        AddIds.AppName = "Rozede & Co";
        var (_, primary, _) = Clients();
        primary.LogScreen("Café: 2 rooms&more");
        w.Frames(2);

        var id = Device.UniqueIdentifier;
        var hit = Assert.Single(w.Server.Requests);
        // The whole query is compared, so a moved or added field fails. The & inside a text
        // becomes %26 and cannot start a new field, and é goes out as its two UTF-8 bytes.
        Assert.Equal(
            "/collect?v=1&ul=6en-us&t=appview&sr=1280x720&an=Rozede%20%26%20Co&a=448166238&tid=UA-111-1"
            + "&aid=org.rozede.game&cid=" + id + "&_u=.sB&av=16&_v=ma1b3&cd=Caf%C3%A9%3A%202%20rooms%26more&qt=2500&z=185",
            hit);
    }

    [Fact]
    public void The_secondary_client_reports_to_the_makers_property_as_Android()
    {
        var (_, _, secondary) = Clients();
        secondary.LogScreen("Some App");
        w.Frames(2);
        var hit = Assert.Single(w.Server.Requests);
        Assert.Contains("&an=Android&a=448166238&tid=UA-999-9&aid=Android&", hit);
        Assert.Contains("&av=Android&_v=ma1b3&cd=Some%20App&", hit);
    }

    [Fact]
    public void A_hit_sent_before_the_first_frame_carries_empty_identity_fields()
    {
        var o = new SceneObject("Analytics");
        var primary = o.AddComponent<GoogleAnalytics>();
        // No frame has run yet. The hit stays empty even though frames follow, so the fields are
        // read when LogScreen is called, not when the request is sent.
        primary.LogScreen("Early");
        w.Frames(2);
        Assert.StartsWith("/collect?v=1&ul=6en-us&t=appview&sr=&an=&a=448166238&tid=&aid=&cid=&_u=.sB&av=&_v=ma1b3&cd=Early&", Assert.Single(w.Server.Requests));
    }

    /// <summary>
    /// A leading number goes together with its space, inner spaces become underscores, and so do
    /// "Ü", "ï" and "!", one for one. A label that ends up empty is still sent.
    /// </summary>
    [Theory]
    [InlineData("Game Paused", "Game_Paused")]
    [InlineData("1 Kitchen Activity Start", "Kitchen_Activity_Start")]
    [InlineData("12 34 ", "")]
    [InlineData("Ünïcode!", "_n_code_")]
    public void The_facade_sends_the_normalised_label_and_logs_it(string label, string sent)
    {
        var (facade, _, _) = Clients();
        facade.LogScreen(label);
        w.Frames(2);
        Assert.Equal(new[] { sent }, w.Hits("UA-111-1"));
        Assert.Contains(sent, w.Lines);
    }

    [Fact]
    public void The_facade_without_a_primary_client_fails_to_its_caller()
    {
        var facade = new SceneObject("Analytics").AddComponent<DOAnalytics>();
        // Any exception type will do: the test fixes that the call fails, not how.
        // PauseManager.Analytic returns normally instead and leaves a log line.
        Assert.ThrowsAny<Exception>(() => facade.LogScreen("Game Paused"));
        new SceneObject("Pause").AddComponent<PauseManager>().Analytic("Game Paused");
        Assert.Contains("No Analytics", w.Lines);
    }

    [Fact]
    public void Ad_labels_bypass_the_filter_and_analytics_errors_become_their_log_lines()
    {
        var calling = new SceneObject("Ads").AddComponent<AddsCalling>();
        calling.RateHere();                               // no primary client yet
        Assert.Contains(w.Lines, l => l.StartsWith("Analytics Error: ", StringComparison.Ordinal));

        // The clients are added after the failed call, so this also shows that the same
        // AddsCalling finds them later. The failed hit is not sent again: only two arrive below.
        Clients();
        calling.GoogleAnalytic("All_Ads_Failed");
        calling.RateAtAppstore();
        w.Frames(2);
        // Hits travel in parallel: their order of arrival is not fixed.
        Assert.Equal(new[] { "All_Ads_Failed", "RateatAppStore" }, w.Hits("UA-111-1").OrderBy(h => h, StringComparer.Ordinal));
    }

    [Fact]
    public void With_no_network_the_game_goes_on_and_only_the_log_shows_the_label()
    {
        // Overridden before the clients exist. The port comes from FreePort with no server started
        // on it, so the connection fails.
        BuildSettings.Override("AnalyticsHost", "http://127.0.0.1:" + LocalServer.FreePort());
        var (facade, _, _) = Clients();
        new SceneObject("Pause").AddComponent<PauseManager>().PauseGame();
        w.Frames(3);
        Assert.Contains("Game_Paused", w.Lines);
        Assert.Empty(w.Errors);
    }
}
