using System.Net;
using System.Net.Http;
using System.Text;

namespace Rozede.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One asynchronous HTTP GET. A timed routine starts it with <c>yield return request.Send()</c>
/// and reads the result on the frame after it completes. Every request has a time-out and a
/// limit on the reply size; only http and https are fetched, and redirects are followed by hand
/// so each hop passes the same checks.
/// </summary>
/// <remarks>
/// On a virtual clock (tests, headless runs) the wait blocks until the reply or the time-out, so
/// a run gives the same frames every time; a windowed host polls without blocking.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// Optional gate on every address fetched, redirects included (tests keep traffic on the
    /// loopback interface with it). A refused address fails as a connection error.
    /// </summary>
    public static Func<Uri, bool> AddressFilter;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,   // each request has its own time-out
    };

    const int MaxRedirects = 5;

    readonly CancellationTokenSource cancel = new();
    Task task;
    byte[] body = Array.Empty<byte>();
    string text;

    public string Url { get; }
    /// <summary>Seconds before the request gives up; from the build setting WebTimeoutSeconds (10) unless set.</summary>
    public float TimeoutSeconds { get; set; }
    /// <summary>Largest reply body accepted; from the build setting WebMaxReplyBytes (2 MiB) unless set.</summary>
    public long MaxReplyBytes { get; set; }

    // Written by the request's task, read by the main thread: the result is written last.
    volatile WebResult result = WebResult.InProgress;
    public WebResult Result => result;
    /// <summary>Null on success; otherwise a short description ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string Error { get; private set; }
    public int ResponseCode { get; private set; }
    public bool IsError => Result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError;
    /// <summary>True once the request has ended, successfully or not. Never blocks.</summary>
    public bool IsDone => Result != WebResult.InProgress;
    /// <summary>The reply body (also for an HTTP error status); empty when nothing arrived.</summary>
    public byte[] Bytes => body;
    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(body);

    WebRequest(string url)
    {
        Url = url ?? "";
        TimeoutSeconds = BuildSettings.GetFloat("WebTimeoutSeconds", 10f);
        long max = BuildSettings.GetInt("WebMaxReplyBytes", 2 * 1024 * 1024);
        MaxReplyBytes = max > 0 ? max : 2 * 1024 * 1024;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request (once) and returns what a timed routine yields to wait for it.</summary>
    public WaitUntil Send()
    {
        if (task == null)
        {
            var timeout = TimeSpan.FromSeconds(Math.Clamp(TimeoutSeconds, 0.05f, 600f));
            cancel.CancelAfter(timeout);
            task = Task.Run(() => RunAsync(cancel.Token));
        }
        var rt = Runtime.Current;
        return new WaitUntil(() =>
        {
            if (rt.VirtualClock && !task.IsCompleted) BlockWithinBudget(rt);
            return IsDone;
        });
    }

    /// <summary>Waiting for one request up to this long is not charged to the blocking budget.</summary>
    public const double FreeWaitSeconds = 0.1;

    // What each virtual-clock runtime's requests have held its frames up: beyond the free waits,
    // and in all for the requests that were slower than that.
    sealed class Blocking { public double Charged, Total; public bool Warned; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Blocking> blocked = new();

    /// <summary>Seconds the requests of this runtime have held its frames up beyond their free wait (virtual clock only).</summary>
    public static double BlockedSeconds(Runtime rt) => blocked.TryGetValue(rt, out var b) ? b.Charged : 0;

    /// <summary>Seconds the slow requests of this runtime (slower than their free wait) have held its frames up in all (virtual clock only).</summary>
    public static double TotalBlockedSeconds(Runtime rt) => blocked.TryGetValue(rt, out var b) ? b.Total : 0;

    /// <summary>
    /// On a virtual clock the frame waits for the reply so runs repeat, but slow servers must not
    /// stretch a run without end: beyond a free wait of <see cref="FreeWaitSeconds"/> each, all
    /// requests of a run share WebBlockingBudgetSeconds (5) of waiting, and a request still open
    /// when it is spent ends as a time-out. Once slow requests have held the run up twice the
    /// budget in all, their free wait ends too, so no slow server holds a run up much longer.
    /// </summary>
    void BlockWithinBudget(Runtime rt)
    {
        var use = blocked.GetValue(rt, _ => new Blocking());
        double budget = Math.Max(0, BuildSettings.GetFloat("WebBlockingBudgetSeconds", 5f));
        double left = Math.Max(0, budget - use.Charged);
        double free = use.Total >= 2 * budget ? 0 : FreeWaitSeconds;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool done;
        // A prompt reply is always waited for, so runs against a sound server repeat exactly;
        // only the waiting beyond that is charged to the budget.
        try { done = task.Wait(TimeSpan.FromSeconds(Math.Min(free + left, 600))); } catch (AggregateException) { done = true; }
        double waited = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        use.Charged += Math.Max(0, waited - free);
        // Prompt replies never count here: cutting their wait short would make runs differ.
        if (!done || waited > free) use.Total += waited;
        if (done) return;
        if (!use.Warned)
        {
            use.Warned = true;
            DebugLog.Warning($"Web requests have held this run up for {budget:0.#} s; requests still waiting end as time-outs");
        }
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        // Cancelled, the request ends at once; its result is the time-out unless it had just finished.
        try { task.Wait(); } catch (AggregateException) { }
    }


    /// <summary>Blocks until the request has ended (tools and tests outside the frame loop).</summary>
    public void WaitForCompletion()
    {
        if (task == null) Send();
        try { task.Wait(); } catch (AggregateException) { }
    }

    /// <summary>Cancels a request still in flight and releases it.</summary>
    public void Dispose()
    {
        if (!IsDone) { try { cancel.Cancel(); } catch (ObjectDisposedException) { } }
    }

    async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail(WebResult.ConnectionError, "Malformed URL");
                return;
            }
            for (int hop = 0; ; hop++)
            {
                if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                {
                    Fail(WebResult.ConnectionError, "Only http and https addresses are fetched");
                    return;
                }
                var filter = AddressFilter;
                if (filter != null && !filter(uri))
                {
                    Fail(WebResult.ConnectionError, "Address refused: " + uri.Host);
                    return;
                }
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.UserAgent.ParseAdd("Rozede/1.0");
                using var reply = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)reply.StatusCode;
                if (code >= 300 && code < 400 && reply.Headers.Location != null)
                {
                    if (hop >= MaxRedirects) { Fail(WebResult.ConnectionError, "Too many redirects"); return; }
                    uri = reply.Headers.Location.IsAbsoluteUri ? reply.Headers.Location : new Uri(uri, reply.Headers.Location);
                    continue;
                }
                ResponseCode = code;
                var length = reply.Content.Headers.ContentLength;
                if (length > MaxReplyBytes) { Fail(WebResult.DataProcessingError, "Reply too large"); return; }
                var data = await ReadLimited(reply.Content, token).ConfigureAwait(false);
                if (data == null) { Fail(WebResult.DataProcessingError, "Reply too large"); return; }
                // A cancelled read can end like a short reply: never pass a cut body off as the answer.
                if (token.IsCancellationRequested) { Fail(WebResult.ConnectionError, "Request timeout"); return; }
                if (length is long expected && data.Length != expected) { Fail(WebResult.ConnectionError, $"Connection lost: {data.Length} of {expected} bytes arrived"); return; }
                body = data;
                if (reply.IsSuccessStatusCode) result = WebResult.Success;
                else Fail(WebResult.ProtocolError, $"HTTP/{reply.Version} {code} {reply.ReasonPhrase}".TrimEnd());
                return;
            }
        }
        catch (OperationCanceledException) { Fail(WebResult.ConnectionError, "Request timeout"); }
        catch (HttpRequestException ex) { Fail(WebResult.ConnectionError, "Cannot connect to destination host: " + ex.Message); }
        catch (IOException ex) { Fail(WebResult.ConnectionError, "Connection lost: " + ex.Message); }
        catch (Exception ex) { Fail(WebResult.ConnectionError, ex.GetType().Name + ": " + ex.Message); }
    }

    async Task<byte[]> ReadLimited(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > MaxReplyBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    void Fail(WebResult kind, string error)
    {
        Error = error;
        result = kind;
    }

    public override string ToString() => $"GET {Url}: {Result}{(Error != null ? " (" + Error + ")" : "")}";
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The platform's view of the internet connection.</summary>
public static class Network
{
    /// <summary>Hosts plug in the real check; headless runs report a local network unless told otherwise.</summary>
    public static Func<NetworkReachability> ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability InternetReachability
    {
        get
        {
            try { return ReachabilityProvider?.Invoke() ?? NetworkReachability.NotReachable; }
            catch (Exception) { return NetworkReachability.NotReachable; }
        }
    }
}
