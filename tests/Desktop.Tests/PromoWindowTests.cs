/*
 * Runs the game against a loopback server, then checks which paths were requested and whether the
 * icon's colour reached the screen. TinyServer answers from Routes on its own thread and notes
 * each path in Requested. The icon is a PNG assembled in memory by SolidPng, with Chunk, BE and
 * Crc producing the format's framing.
 */
using System.IO.Compression;
using System.Net;
using System.Text;

namespace Rozede.Desktop.Tests;

/// <summary>The in-house app-open promo in a real window, fed by a descriptor from a local server.</summary>
public class PromoWindowTests
{
    [WindowFact]
    public void On_a_later_launch_the_app_open_promo_shows_the_served_app_nine_seconds_in()
    {
        using var dir = new TempDir();
        using var server = new TinyServer();
        // Routes are filled before the game starts, as the server thread reads them without a
        // lock. The icon's address is built from Base because the port is only known at run time.
        server.Routes["/promo/apps.json"] = ("application/json", Encoding.UTF8.GetBytes(
            "{\"AppsList-Android\":[{\"AppTitle\":\"Other Game\",\"IconUrl\":\"" + server.Base + "/icon.png\",\"Id\":\"com.maker.other\"}]}"));
        server.Routes["/icon.png"] = ("image/png", TinyServer.SolidPng(64, 64, 40, 90, 220));
        File.WriteAllText(dir["idle.input"], "# no input: only the clock\n");

        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--set", "Show_Ads=1", "--frames", "600",
            "--input", dir["idle.input"], "--build-setting", "PromoDescriptorUrl=" + server.Base + "/promo/apps.json",
            "--screenshot", dir["promo.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("/promo/apps.json", server.Requested);
        Assert.Contains("/icon.png", server.Requested);

        // The whole picture is searched, so the check does not depend on where the icon is placed.
        var pic = Picture.Load(dir["promo.png"]);
        // The served icon, drawn from its downloaded pixels.
        int icon = pic.CountNear(new Rgb(40, 90, 220), 30, 0, 0, 1280, 720);
        Assert.True(icon > 2000, $"only {icon} pixels of the served icon");
    }
}

/// <summary>A loopback HTTP server with fixed replies, stopped when disposed.</summary>
public sealed class TinyServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Thread thread;
    /// <summary>
    /// Keys are paths with a leading slash and no query; a path without an entry gets a 404.
    /// </summary>
    public readonly Dictionary<string, (string type, byte[] body)> Routes = new();
    /// <summary>
    /// Holds paths answered with 404 too; the server thread adds to it under a lock on the list
    /// itself.
    /// </summary>
    public readonly List<string> Requested = new();
    public string Base { get; }

    public TinyServer()
    {
        // Port 0 makes the system pick a free port. The probe must let go of it before the
        // listener can bind it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = "http://127.0.0.1:" + port;
        // HttpListener requires a prefix to end in a slash; Base has none, so callers append
        // "/path".
        listener.Prefixes.Add(Base + "/");
        // Must come before the thread starts, since Serve returns at once when the listener is not
        // listening.
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Blocks until a request arrives; stopping the listener in Dispose makes it throw,
            // which ends the thread.
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            lock (Requested) Requested.Add(path);
            if (Routes.TryGetValue(path, out var r))
            {
                ctx.Response.ContentType = r.type;
                ctx.Response.OutputStream.Write(r.body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes before the join, as it is what releases the thread from GetContext; the
        // join waits two seconds at most.
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        thread.Join(2000);
    }

    /// <summary>A PNG of one colour, made here so the test needs no image files.</summary>
    public static byte[] SolidPng(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered, so a 64×64 image has 64 ×
            // (1 + 192) = 12352 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this must finish before z is
        // read; true keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Eight bits per channel, colour type 2 (RGB); the zeros left over mean standard
        // compression and filtering, no interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes v most significant byte first, as PNG requires: 64 becomes 0, 0, 0, 64.
    /// </summary>
    static void BE(byte[] a, int at, int v) { a[at] = (byte)(v >> 24); a[at + 1] = (byte)(v >> 16); a[at + 2] = (byte)(v >> 8); a[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data, so the empty IEND
    /// has length 0 but still a checksum over four bytes.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td)); s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit from the lowest bit, with the register
    /// inverted at start and end.
    /// </summary>
    static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in d)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
