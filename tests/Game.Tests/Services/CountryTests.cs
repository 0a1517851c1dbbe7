/*
 * Checks how GetRegion turns two web replies into the IsRussia setting. Start adds the component
 * and runs one frame; after two seconds it fetches the public address from /ip, validates it, and
 * puts it into the /geo path to ask for the country. Each test scripts the local server's replies,
 * lets time pass through ServiceWorld and reads the outcome through Flag. That outcome is 1, 0, or
 * no change when no usable answer came.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests.Services;

[Collection("Runtime")]
public class CountryTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    GetRegion Start()
    {
        var region = new SceneObject("Region").AddComponent<GetRegion>();
        w.Frames(1);
        return region;
    }

    /// <summary>
    /// HasKey is asked first so that a setting never written gives null, distinct from a stored 0.
    /// </summary>
    int? Flag() => Settings.HasKey("IsRussia") ? Settings.GetInt("IsRussia") : null;

    /// <summary>
    /// A 1 needs a JSON object whose country_name is exactly "Russia", case included. Any other
    /// object here gives 0, even with an error status or a number as the name. HTML or a JSON array
    /// leaves the setting unwritten.
    /// </summary>
    [Theory]
    [InlineData("{\"country_name\":\"Russia\",\"city\":\"Kazan\"}", 200, 1)]
    [InlineData("{\"country_name\":\"Russian Federation\"}", 200, 0)]
    [InlineData("{\"country_name\":\"russia\"}", 200, 0)]
    [InlineData("{\"country_name\":\"Georgia\"}", 200, 0)]
    [InlineData("{\"error\":true,\"reason\":\"RateLimited\"}", 429, 0)]   // an error record still answers "not Russia"
    [InlineData("{\"country_name\":7}", 200, 0)]
    [InlineData("<html>busy</html>", 503, null)]                        // not JSON: nothing written
    [InlineData("[\"Russia\"]", 200, null)]
    public void The_flag_follows_the_exact_country_name(string geoReply, int status, int? expected)
    {
        // The newline must be trimmed, as the /geo path below is registered without it.
        w.Server.Text("/ip", "203.0.113.7\n");
        w.Server.Text("/geo/203.0.113.7/json/", geoReply, status);
        Start();
        // Slightly longer than the two-second delay, which leaves frames for the two requests that
        // follow one another.
        w.Seconds(2.1f);
        Assert.Equal(expected, Flag());
        Assert.Equal(new[] { "/ip", "/geo/203.0.113.7/json/" }, w.Server.Requests);
    }

    [Theory]
    [InlineData("<!doctype html><p>Your IP is 1.2.3.4</p>")]
    [InlineData("1.2")]                       // a partial address the system parser would accept
    [InlineData("1.2.3.4/../../admin")]
    [InlineData("")]
    public void An_echo_reply_that_is_not_an_IP_never_reaches_the_geolocation_URL(string echo)
    {
        // Starting from 1 makes a wrongly written 0 visible, which an absent key would not tell
        // apart from a kept value.
        Settings.SetInt("IsRussia", 1);
        // The echoed text becomes part of a URL path, so slashes or dot segments in it would
        // change which path is requested.
        w.Server.Text("/ip", echo);
        Start();
        w.Seconds(2.5f);
        Assert.Equal(new[] { "/ip" }, w.Server.Requests);
        Assert.Equal(1, Flag());   // the earlier value stays
    }

    [Fact]
    public void An_IPv6_echo_is_escaped_into_the_path()
    {
        w.Server.Text("/ip", "2001:db8::1");
        // Each colon becomes %3A. The server matches and records the path in its escaped form.
        w.Server.Text("/geo/2001%3Adb8%3A%3A1/json/", "{\"country_name\":\"Russia\"}");
        Start();
        w.Seconds(2.2f);
        Assert.Equal("/geo/2001%3Adb8%3A%3A1/json/", w.Server.Requests.Last());
        Assert.Equal(1, Flag());
    }

    [Fact]
    public void Without_network_nothing_is_written_and_an_earlier_value_is_kept()
    {
        BuildSettings.Override("IpEchoUrl", "http://127.0.0.1:" + LocalServer.FreePort() + "/");
        Start();
        w.Seconds(3f);
        Assert.Null(Flag());

        // The second round starts with a stored value: a failed lookup must neither create the
        // setting nor overwrite it.
        Settings.SetInt("IsRussia", 1);
        Start();
        w.Seconds(3f);
        Assert.Equal(1, Flag());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_check_starts_two_real_seconds_after_start_also_with_game_time_stopped()
    {
        w.Server.Text("/ip", "203.0.113.7");
        w.Server.Text("/geo/203.0.113.7/json/", "{\"country_name\":\"Russia\"}");
        Time.TimeScale = 0f;
        Start();
        // At 60 frames to the second, the frame in Start and these 118 make 119, about 1.98 s,
        // just short of the delay. Four more make 123, about 2.05 s.
        w.Frames(118);
        Assert.Empty(w.Server.Requests);
        w.Frames(4);
        Assert.Equal(1, Flag());
    }

    [Fact]
    public void GetCountry_runs_a_second_independent_detection()
    {
        w.Server.Text("/ip", "203.0.113.7");
        w.Server.Text("/geo/203.0.113.7/json/", "{\"country_name\":\"Russia\"}");
        var region = Start();
        w.Seconds(2.2f);
        Assert.Equal(1, Flag());
        // Replaces the reply for the same path, so a 0 can only come from a new lookup. The
        // address is fetched again too, which makes four requests in all.
        w.Server.Text("/geo/203.0.113.7/json/", "{\"country_name\":\"Finland\"}");
        region.GetCountry();
        w.Seconds(2.2f);
        Assert.Equal(0, Flag());
        Assert.Equal(4, w.Server.Requests.Count);
    }

    /// <summary>
    /// A null canonical means the parse must return false and hand out null. Outer white space is
    /// dropped and IPv6 is rewritten in its short lower-case form, while a number above 255, a
    /// wrong count of parts, two addresses or a scope suffix are refused.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData(" 203.0.113.7\r\n", "203.0.113.7")]
    [InlineData("::1", "::1")]
    [InlineData("2001:DB8:0:0::1", "2001:db8::1")]
    [InlineData("300.1.1.1", null)]
    [InlineData("1.2.3", null)]
    [InlineData("01.2.3.4.5", null)]
    [InlineData("1.2.3.4 5.6.7.8", null)]
    [InlineData("fe80::1%eth0", null)]
    public void Only_whole_addresses_parse(string text, string canonical)
    {
        Assert.Equal(canonical != null, GetRegion.TryParseIp(text, out var c));
        Assert.Equal(canonical, c);
    }
}
