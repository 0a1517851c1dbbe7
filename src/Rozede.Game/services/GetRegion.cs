using System.Collections;
using System.Net.Sockets;
using System.Text.Json;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Finds the device's country from its public IP address (an IP-echo service, then a
/// geolocation service) and stores "IsRussia": 1 when the country name is exactly "Russia".
/// </summary>
public class GetRegion : Component
{
    /// <summary>The part of the geolocation reply that is read.</summary>
    public sealed class IpApiData
    {
        public string country_name;

        static readonly JsonSerializerOptions options = new() { IncludeFields = true, MaxDepth = 16 };

        /// <summary>Maps the reply onto a new record; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
        public static IpApiData CreateFromJSON(string json)
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the reply is not a JSON object");
            var data = new IpApiData();
            if (doc.RootElement.TryGetProperty("country_name", out var v) && v.ValueKind == JsonValueKind.String) data.country_name = v.GetString();
            return data;
        }
    }

    protected override void BeforeFirstFrame() => StartRoutine(SetCountry());

    public void GetCountry() => StartRoutine(SetCountry());

    public IEnumerator SetCountry()
    {
        yield return Wait.RealSeconds(2f);

        string ipText;
        var echo = WebRequest.Get(BuildSettings.Get("IpEchoUrl", ""));
        try
        {
            yield return echo.Send();
            if (echo.IsError) yield break;
            ipText = echo.Text;
        }
        finally { echo.Dispose(); }

        if (!TryParseIp(ipText, out var ip))
        {
            DebugLog.Warning("GetRegion: the IP-echo reply is not an IP address.");
            yield break;
        }

        var host = BuildSettings.Get("GeoLocationHost", "").TrimEnd('/');
        var geo = WebRequest.Get(host + "/" + Uri.EscapeDataString(ip) + "/json/");
        string body;
        try
        {
            yield return geo.Send();
            body = geo.Text;   // whatever the status: an error record still says no country
        }
        finally { geo.Dispose(); }

        IpApiData data;
        try { data = IpApiData.CreateFromJSON(body); }
        catch (JsonException) { yield break; }
        Settings.SetInt("IsRussia", data.country_name == "Russia" ? 1 : 0);
    }

    /// <summary>
    /// A whole IPv4 (four decimal parts) or IPv6 address, surrounding white space allowed, in its
    /// canonical form; anything else (a page, a partial address such as "1.2") is refused.
    /// </summary>
    public static bool TryParseIp(string text, out string canonical)
    {
        canonical = null;
        if (text == null) return false;
        var t = text.Trim();
        if (t.Length == 0 || t.Length > 45) return false;
        foreach (var ch in t)
            if (!(ch is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F' or '.' or ':')) return false;
        if (!System.Net.IPAddress.TryParse(t, out var address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            var parts = t.Split('.');
            if (parts.Length != 4 || parts.Any(p => p.Length == 0 || p.Length > 3 || !p.All(char.IsAsciiDigit))) return false;
        }
        else if (address.AddressFamily != AddressFamily.InterNetworkV6) return false;
        canonical = address.ToString();
        return true;
    }
}
