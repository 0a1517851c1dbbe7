/*
 * Checks the layer under the services: web requests, build settings and the device identifier.
 * Fetch blocks until a request ends, while the virtual-clock tests send requests from routines and
 * advance them by frames. Replies come from ServiceWorld's local server, and RedirectServer is a
 * second loopback server that only redirects. The settings and identifier tests write files into
 * the world's data directory, then reload or switch the path so the new content is seen. Changes
 * to the environment or the data path are undone in finally blocks.
 */
using System.Collections;
using System.Text;
using Rozede.Engine;

namespace Rozede.Game.Tests.Services;

[Collection("Runtime")]
public class PlatformTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    WebRequest Fetch(string url, Action<WebRequest> setup = null)
    {
        var r = WebRequest.Get(url);
        // Runs before the request starts, so limits such as TimeoutSeconds and MaxReplyBytes apply
        // from the beginning.
        setup?.Invoke(r);
        r.WaitForCompletion();
        return r;
    }

    [Fact]
    public void A_reply_keeps_its_body_and_status_also_for_an_HTTP_error()
    {
        w.Server.Text("/ok", "hello");
        w.Server.Text("/busy", "{\"error\":true}", 503);
        var ok = Fetch(w.Server.Base + "/ok");
        Assert.Equal((WebResult.Success, 200, "hello"), (ok.Result, ok.ResponseCode, ok.Text));
        // An error status is a ProtocolError but keeps its body, which callers need when a service
        // explains the error in JSON.
        var busy = Fetch(w.Server.Base + "/busy");
        Assert.Equal((WebResult.ProtocolError, 503, "{\"error\":true}"), (busy.Result, busy.ResponseCode, busy.Text));
        Assert.Contains("503", busy.Error);
    }

    /// <summary>
    /// The first two cases are stopped by the check on the target. "/again" leads back to the
    /// redirect server, which answers with the same redirect until the hop limit ends it.
    /// </summary>
    [Theory]
    [InlineData("http://203.0.113.9/steal", "Address refused")]      // off the loopback: never contacted
    [InlineData("file:///etc/passwd", "Only http and https")]
    [InlineData("/again", "Too many redirects")]
    public void Every_redirect_hop_passes_the_same_checks(string location, string error)
    {
        using var redirect = new RedirectServer(location);
        var r = Fetch(redirect.Url);
        Assert.True(r.IsError);
        Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void A_redirect_inside_the_allowed_hosts_is_followed()
    {
        w.Server.Text("/final", "arrived");
        // The two servers use different ports, so this also covers a redirect from one loopback
        // port to another.
        using var redirect = new RedirectServer(w.Server.Base + "/final");
        var r = Fetch(redirect.Url);
        Assert.Equal("arrived", r.Text);
    }

    /// <summary>
    /// The limit is inclusive: with MaxReplyBytes at 1000, a reply of 1000 bytes passes and one of
    /// 1001 is refused.
    /// </summary>
    [Theory]
    [InlineData(1001, WebResult.DataProcessingError)]
    [InlineData(1000, WebResult.Success)]
    public void Replies_above_the_size_limit_are_refused(int size, WebResult expected)
    {
        w.Server.Bytes("/blob", new byte[size]);
        var r = Fetch(w.Server.Base + "/blob", q => q.MaxReplyBytes = 1000);
        Assert.Equal(expected, r.Result);
        // A refused reply leaves Bytes empty, not cut off at the limit.
        Assert.Equal(expected == WebResult.Success ? size : 0, r.Bytes.Length);
    }

    [Fact]
    public void A_slow_server_ends_in_a_time_out_and_a_closed_port_in_a_connection_error()
    {
        w.Server.Text("/slow", "late", delayMs: 3000);
        // The reply takes 3 s and the limit is 0.3 s. A time-out and a closed port share one
        // WebResult, so only the Error text tells them apart.
        var slow = Fetch(w.Server.Base + "/slow", q => q.TimeoutSeconds = 0.3f);
        Assert.Equal((WebResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));
        var closed = Fetch("http://127.0.0.1:" + LocalServer.FreePort() + "/");
        Assert.Equal(WebResult.ConnectionError, closed.Result);
        // A refused scheme is reported through Error like other failures, not thrown.
        var bad = Fetch("ftp://127.0.0.1/file");
        Assert.StartsWith("Only http and https", bad.Error);
    }

    [Fact]
    public void On_the_virtual_clock_slow_requests_together_hold_the_run_up_no_longer_than_the_budget()
    {
        // Fifty dripping icons with a 1 s time-out once held a 400-frame run up for 50 s.
        BuildSettings.Override("WebBlockingBudgetSeconds", "0.5");
        w.Server.Text("/drip", "late", delayMs: 5000);
        // Serves here only as a component that can host a routine.
        var probe = new SceneObject("Probe").AddComponent<AppNotifications>();
        var results = new List<WebRequest>();
        IEnumerator Body()
        {
            for (int i = 0; i < 20; i++)
            {
                var r = WebRequest.Get(w.Server.Base + "/drip");
                r.TimeoutSeconds = 1f;
                results.Add(r);
                // Waits for each request before sending the next. Without a budget, 20 time-outs
                // of 1 s in a row would block for about 20 s.
                yield return r.Send();
            }
        }
        probe.StartRoutine(Body());
        // Twenty requests in 24 frames works only if each wait ends within about one frame of
        // virtual time.
        w.Frames(24);
        Assert.Equal(20, results.Count);
        // Requests cut short by the budget look the same as real time-outs, so callers need no
        // extra case.
        Assert.All(results, r => Assert.Equal((WebResult.ConnectionError, "Request timeout"), (r.Result, r.Error)));
        // 0.5 s of budget, then a free 0.1 s for the next ones until twice the budget is spent:
        // not 8 time-outs of 1 s.
        Assert.InRange(WebRequest.BlockedSeconds(w.Rt), 0.4, 1.0);
        Assert.InRange(WebRequest.TotalBlockedSeconds(w.Rt), 0.5, 1.5);
        // The notice appears once, not once for each request that is cut short.
        Assert.Single(w.Log, e => e.Text.Contains("requests still waiting end as time-outs"));
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_next_frame_on_the_virtual_clock()
    {
        w.Server.Text("/ok", "hello");
        var probe = new SceneObject("Probe").AddComponent<AppNotifications>();
        var seen = new List<long>();
        IEnumerator Body()
        {
            var r = WebRequest.Get(w.Server.Base + "/ok");
            yield return r.Send();
            seen.Add(Time.FrameCount);
            Assert.Equal("hello", r.Text);
        }
        // Taken before the routine starts. The single entry start + 1 shows that the reply was
        // ready by the first frame and that the routine resumed once.
        long start = Time.FrameCount;
        probe.StartRoutine(Body());
        w.Frames(3);
        Assert.Equal(new[] { start + 1 }, seen);
    }

    [Fact]
    public void Secrets_come_only_from_the_users_file_the_environment_or_the_run()
    {
        File.WriteAllText(Path.Combine(w.DataDir, BuildSettings.FileName), "KeyPass: \"123456\"\nAppLovinSdkKey: \"from-user-file\"\n");
        // Makes the file just written count. AddIds.Load comes after it because it copies the
        // settings into static fields.
        BuildSettings.Reload();
        Assert.Equal("123456", BuildSettings.GetSecret("KeyPass"));
        Assert.Equal("from-user-file", BuildSettings.GetSecret("AppLovinSdkKey"));
        AddIds.Load();
        Assert.Equal("123456", AddIds.KeyPass);
        Assert.EndsWith(Path.Combine("keystore", "ravero.keystore"), AddIds.KeyPath);
        Assert.StartsWith(w.DataDir, AddIds.KeyPath);

        // The environment wins over the user's file, and without a Reload, so it is looked up at
        // the time of the call.
        Environment.SetEnvironmentVariable("ROZEDE_KEYPASS", "654321");
        try { Assert.Equal("654321", BuildSettings.GetSecret("KeyPass")); }
        finally { Environment.SetEnvironmentVariable("ROZEDE_KEYPASS", null); }

        File.Delete(Path.Combine(w.DataDir, BuildSettings.FileName));
        BuildSettings.Reload();
        // A secret found nowhere is an empty string, not null or an exception.
        Assert.Equal("", BuildSettings.GetSecret("KeyPass"));
        Assert.False(string.IsNullOrEmpty(BuildSettings.Get("AppName")));   // the shipped file is still read for the rest
    }

    [Fact]
    public void The_shipped_settings_hold_no_secret_and_point_nowhere_real()
    {
        // Read as plain text and not through BuildSettings, so a user file or environment variable
        // cannot hide what is shipped.
        var text = File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), BuildSettings.FileName));
        // With (?m), ^ matches at each line start. Only white space may come before the key, so a
        // commented-out line does not count.
        Assert.DoesNotMatch(@"(?m)^\s*(KeyPass|AppLovinSdkKey)\s*:", text);
        foreach (var key in new[] { "PromoDescriptorUrl", "AnalyticsHost", "IpEchoUrl", "GeoLocationHost", "StoreHost" })
        {
            // Single requires the key exactly once at the start of a line, so a missing or
            // repeated one fails too.
            var line = text.Split('\n').Single(l => l.StartsWith(key + ":", StringComparison.Ordinal));
            // The target must be a loopback address or a name under .invalid, which is reserved
            // and never resolves.
            Assert.True(line.Contains("127.0.0.1:9") || line.Contains(".invalid"), line);
        }
    }

    [Fact]
    public void The_device_identifier_is_random_kept_in_the_data_directory_and_new_for_a_new_one()
    {
        var id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Reading the property has already written the file, with nothing around the 32 hex
        // digits.
        Assert.Equal(id, File.ReadAllText(Path.Combine(w.DataDir, Device.IdentifierFileName)));
        Assert.Equal(id, Device.UniqueIdentifier);
        var other = Path.Combine(w.DataDir, "other");
        DataDirectory.Path = other;
        // The identifier belongs to the directory: after the path changes, the earlier one must
        // not be handed out again.
        try { Assert.NotEqual(id, Device.UniqueIdentifier); }
        finally { DataDirectory.Path = w.DataDir; }
        File.WriteAllText(Path.Combine(w.DataDir, Device.IdentifierFileName), "../../not-an-id");
        // Switching away and back makes the next read look at the damaged file instead of an
        // identifier already held in memory.
        DataDirectory.Path = other;
        DataDirectory.Path = w.DataDir;
        // Content of the wrong form is not passed on; a well-formed identifier takes its place.
        Assert.Matches("^[0-9a-f]{32}$", Device.UniqueIdentifier);
    }

    /// <summary>A second loopback server that answers every request with a redirect.</summary>
    sealed class RedirectServer : IDisposable
    {
        readonly System.Net.HttpListener listener = new();
        readonly Task loop;
        public string Url { get; }

        public RedirectServer(string location)
        {
            var port = LocalServer.FreePort();
            var prefix = "http://127.0.0.1:" + port + "/";
            Url = prefix + "start";
            listener.Prefixes.Add(prefix);
            listener.Start();
            // Runs in the background because Fetch blocks the test's thread while it waits for
            // these answers.
            loop = Task.Run(async () =>
            {
                // Bounds the loop at 20 answers, so the client's own redirect limit has to be
                // reached before that.
                for (int i = 0; i < 20; i++)
                {
                    System.Net.HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, and that is how the loop
                    // ends on Dispose.
                    try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
                    ctx.Response.StatusCode = 302;
                    // A location that starts with a slash is put on this server's own address. The
                    // prefix ends in a slash, which is trimmed so that only one remains.
                    ctx.Response.RedirectLocation = location.StartsWith('/') ? prefix.TrimEnd('/') + location : location;
                    ctx.Response.ContentLength64 = 0;
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose()
        {
            // Must come before the wait below: a running listener would keep the loop pending, and
            // the wait would last its full two seconds.
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
            try { loop.Wait(2000); } catch (AggregateException) { }
        }
    }
}
