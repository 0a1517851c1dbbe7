namespace Rozede.Engine;

public enum AdUnitState { NotLoaded, Loading, Ready, Showing, Failed }

/// <summary>One ad unit as the network sees it (the mediation debugger lists these).</summary>
public sealed record AdUnitStatus(AdFormat Format, string AdUnitId, AdUnitState State, string LastError, bool Visible);

/// <summary>
/// An ad network of our own: loads complete after <see cref="LoadSeconds"/> of real time and
/// fill with probability <see cref="FillRate"/>; showing hands the ad to <see cref="Present"/>,
/// which ends it through <see cref="Dismiss"/>. Events are queued and delivered at the end of a
/// frame, on the main thread, whatever thread raised them.
/// </summary>
public abstract class SimulatedAdNetwork : IAdMediationSdk
{
    sealed class Unit
    {
        public AdFormat Format;
        public string Id;
        public AdUnitState State;
        public double DueAt;
        public string LastError;
        public bool Visible;
        public AdViewPosition Position;
    }

    readonly Dictionary<(AdFormat, string), Unit> units = new();
    readonly List<Unit> order = new();
    readonly Queue<Action> pending = new();
    Random random;
    Runtime pumped;
    bool initialising;

    protected string SdkKey { get; private set; } = "";
    public string NetworkName { get; protected set; } = "Rozede House Ads";

    float fillRate = 1f;
    /// <summary>Chance (0 to 1) that a load fills.</summary>
    public float FillRate { get => fillRate; set => fillRate = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    float loadSeconds = 1f;
    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get => loadSeconds; set => loadSeconds = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 600f); }

    protected SimulatedAdNetwork(int seed) { random = new Random(seed); }

    /// <summary>Fill rate and load time from the build settings AdFillRate and AdLoadSeconds (window and headless runs alike).</summary>
    public void UseBuildSettings()
    {
        FillRate = BuildSettings.GetFloat("AdFillRate", 0.8f);
        LoadSeconds = BuildSettings.GetFloat("AdLoadSeconds", 2f);
    }

    public void Reseed(int seed) => random = new Random(seed);

    public event Action<SdkConfiguration> OnSdkInitializedEvent;
    public bool IsInitialized { get; private set; }
    public FullScreenAdEvents Interstitial { get; } = new();
    public FullScreenAdEvents Rewarded { get; } = new();
    public AdViewEvents Banner { get; } = new();
    public AdViewEvents MRec { get; } = new();

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        EnsurePump();
        if (IsInitialized || initialising) return;
        initialising = true;
    }

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string placement = null, string customData = null) => Show(AdFormat.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string placement = null, string customData = null) => Show(AdFormat.Rewarded, adUnitId, placement);

    // ---- views ----

    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(AdFormat.Banner, adUnitId, position);
    public void ShowBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, true);
    public void HideBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, false);
    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(AdFormat.MRec, adUnitId, position);
    public void ShowMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, true);
    public void HideMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, false);

    /// <summary>Every unit the game has used, in the order it was first used.</summary>
    public IReadOnlyList<AdUnitStatus> Units
    {
        get
        {
            lock (units) return order.Select(u => new AdUnitStatus(u.Format, u.Id, u.State, u.LastError, u.Visible)).ToList();
        }
    }

    /// <summary>One line per unit: format, id, state and the last error.</summary>
    public IReadOnlyList<string> DescribeUnits()
    {
        var lines = new List<string> { $"{NetworkName}: {(IsInitialized ? "initialised" : "not initialised")}, fill {FillRate:0.##}, load {LoadSeconds:0.##} s" };
        foreach (var u in Units)
            lines.Add($"{u.Format} {(u.AdUnitId.Length == 0 ? "(no unit id)" : u.AdUnitId)}: {u.State}{(u.LastError != null ? " (" + u.LastError + ")" : "")}");
        return lines;
    }

    public virtual void ShowMediationDebugger()
    {
        foreach (var line in DescribeUnits()) DebugLog.Info(line);
    }

    // ---- what a presenter implements and calls ----

    /// <summary>Puts a full-screen ad in front of the player; false when it cannot be shown.</summary>
    protected abstract bool Present(AdFormat format, string adUnitId, AdInfo info);

    /// <summary>A view's visibility or load state changed (draw or remove it).</summary>
    protected virtual void ViewChanged(AdUnitStatus view) { }

    /// <summary>The player closed a full-screen ad; a rewarded one that was watched to the end grants its reward.</summary>
    protected void Dismiss(AdFormat format, string adUnitId, bool rewardEarned)
    {
        Unit u;
        lock (units)
        {
            if (!units.TryGetValue((format, adUnitId ?? ""), out u) || u.State != AdUnitState.Showing) return;
            u.State = AdUnitState.NotLoaded;
        }
        var info = Info(format, adUnitId);
        var events = Events(format);
        if (format == AdFormat.Rewarded && rewardEarned) Post(() => events.RaiseReceivedReward(adUnitId, new AdReward("coins", 1), info));
        Post(() => events.RaiseRevenuePaid(adUnitId, info));
        Post(() => events.RaiseHidden(adUnitId, info));
    }

    protected void ReportClick(AdFormat format, string adUnitId)
    {
        var info = Info(format, adUnitId);
        switch (format)
        {
            case AdFormat.Banner: Post(() => Banner.RaiseClicked(adUnitId, info)); break;
            case AdFormat.MRec: Post(() => MRec.RaiseClicked(adUnitId, info)); break;
            default: { var ev = Events(format); Post(() => ev.RaiseClicked(adUnitId, info)); break; }
        }
    }

    /// <summary>Queues an event for delivery on the main thread at the end of the next frame.</summary>
    protected void Post(Action deliver)
    {
        lock (pending) pending.Enqueue(deliver);
    }

    // ---- the frame pump ----

    sealed class Pump : EngineSystem
    {
        readonly SimulatedAdNetwork network;
        readonly Runtime rt;
        public Pump(SimulatedAdNetwork n, Runtime rt) { network = n; this.rt = rt; }
        public override void EndOfFrame() => network.Update(rt.RealTime);
    }

    /// <summary>Makes sure the runtime (the current one when none is given) delivers this network's events each frame.</summary>
    public void EnsurePump(Runtime runtime = null)
    {
        var rt = runtime ?? Runtime.CurrentOrNull;
        if (rt == null || ReferenceEquals(rt, pumped)) return;
        pumped = rt;
        rt.Systems.Add(new Pump(this, rt));
    }

    /// <summary>Completes what is due by real time <paramref name="now"/> and delivers the queued events.</summary>
    public void Update(double now)
    {
        if (initialising) FinishInit();
        List<Unit> due = null;
        lock (units)
        {
            foreach (var u in order)
                if (u.State == AdUnitState.Loading && now + 1e-9 >= u.DueAt) (due ??= new()).Add(u);
        }
        if (due != null)
            foreach (var u in due) FinishLoad(u);

        while (true)
        {
            Action next;
            lock (pending)
            {
                if (pending.Count == 0) break;
                next = pending.Dequeue();
            }
            next();
        }
    }

    // Apart from Update: its closure would otherwise be made on every call, every frame.
    void FinishInit()
    {
        initialising = false;
        IsInitialized = true;
        var config = new SdkConfiguration(true, "");
        Post(() => AdEventCall.Each(OnSdkInitializedEvent, h => h(config)));
    }

    /// <summary>Whether a load of this unit fills: with probability <see cref="FillRate"/>.</summary>
    protected virtual bool DecideFill(AdFormat format, string adUnitId)
        => FillRate >= 1f || (FillRate > 0f && random.NextDouble() < FillRate);

    void FinishLoad(Unit u)
    {
        bool filled = DecideFill(u.Format, u.Id);
        var id = u.Id;
        var info = Info(u.Format, id);
        if (filled)
        {
            u.State = AdUnitState.Ready;
            u.LastError = null;
            switch (u.Format)
            {
                case AdFormat.Banner: Post(() => Banner.RaiseLoaded(id, info)); break;
                case AdFormat.MRec: Post(() => MRec.RaiseLoaded(id, info)); break;
                default: { var ev = Events(u.Format); Post(() => ev.RaiseLoaded(id, info)); break; }
            }
            if (u.Format is AdFormat.Banner or AdFormat.MRec) ViewChanged(Status(u));
        }
        else LoadFailed(u.Format, id, new AdErrorInfo(AdErrorInfo.NoFill, "No fill"));
    }

    // ---- internals ----

    Unit Get(AdFormat format, string id)
    {
        id ??= "";
        lock (units)
        {
            if (!units.TryGetValue((format, id), out var u))
            {
                u = new Unit { Format = format, Id = id };
                units[(format, id)] = u;
                order.Add(u);
            }
            return u;
        }
    }

    static AdUnitStatus Status(Unit u) => new(u.Format, u.Id, u.State, u.LastError, u.Visible);

    AdInfo Info(AdFormat format, string id) => new(id ?? "", format, NetworkName);

    FullScreenAdEvents Events(AdFormat format) => format == AdFormat.Rewarded ? Rewarded : Interstitial;

    void Load(AdFormat format, string id)
    {
        EnsurePump();
        var u = Get(format, id);
        if (!IsInitialized) { LoadFailed(format, u.Id, new AdErrorInfo(AdErrorInfo.NotInitialised, "The SDK is not initialised")); return; }
        if (u.Id.Length == 0) { LoadFailed(format, u.Id, new AdErrorInfo(AdErrorInfo.InvalidUnit, "The ad unit id is empty")); return; }
        if (u.State is AdUnitState.Loading or AdUnitState.Ready or AdUnitState.Showing) return;
        u.State = AdUnitState.Loading;
        u.DueAt = (Runtime.CurrentOrNull?.RealTime ?? 0) + LoadSeconds;
    }

    void LoadFailed(AdFormat format, string id, AdErrorInfo error)
    {
        var u = Get(format, id);
        u.State = AdUnitState.Failed;
        u.LastError = error.ToString();
        switch (format)
        {
            case AdFormat.Banner: Post(() => Banner.RaiseLoadFailed(id ?? "", error)); break;
            case AdFormat.MRec: Post(() => MRec.RaiseLoadFailed(id ?? "", error)); break;
            default: { var ev = Events(format); Post(() => ev.RaiseLoadFailed(id ?? "", error)); break; }
        }
    }

    bool IsReady(AdFormat format, string id)
    {
        lock (units) return units.TryGetValue((format, id ?? ""), out var u) && u.State == AdUnitState.Ready;
    }

    void Show(AdFormat format, string id, string placement)
    {
        EnsurePump();
        var u = Get(format, id);
        var info = new AdInfo(u.Id, format, NetworkName, placement);
        var events = Events(format);
        if (u.State != AdUnitState.Ready)
        {
            var error = new AdErrorInfo(AdErrorInfo.NotReady, "No ad is ready for this unit");
            Post(() => events.RaiseDisplayFailed(u.Id, error, info));
            return;
        }
        u.State = AdUnitState.Showing;
        bool shown;
        try { shown = Present(format, u.Id, info); }
        catch (Exception ex) { DebugLog.Error($"Ad could not be presented: {ex.Message}"); shown = false; }
        if (!shown)
        {
            u.State = AdUnitState.NotLoaded;
            var error = new AdErrorInfo(-1, "The ad could not be displayed");
            u.LastError = error.ToString();
            Post(() => events.RaiseDisplayFailed(u.Id, error, info));
            return;
        }
        Post(() => events.RaiseDisplayed(u.Id, info));
    }

    void CreateView(AdFormat format, string id, AdViewPosition position)
    {
        var u = Get(format, id);
        u.Position = position;
        if (u.State is AdUnitState.Ready or AdUnitState.Loading) return;
        Load(format, id);
    }

    void SetVisible(AdFormat format, string id, bool visible)
    {
        var u = Get(format, id);
        if (u.Visible == visible) return;
        u.Visible = visible;
        ViewChanged(Status(u));
    }

    /// <summary>Where a view was created.</summary>
    protected AdViewPosition PositionOf(AdFormat format, string id) => Get(format, id).Position;
}

/// <summary>
/// The headless network for tests and headless runs: a shown ad stays on screen until
/// <see cref="Close"/>; <see cref="FailNextDisplay"/> makes the next show fail.
/// </summary>
public sealed class HeadlessAdNetwork : SimulatedAdNetwork
{
    public HeadlessAdNetwork(int seed = 1) : base(seed) { }

    public (AdFormat format, string unit)? Showing { get; private set; }
    /// <summary>Decides fills per format instead of <see cref="SimulatedAdNetwork.FillRate"/> when set.</summary>
    public Func<AdFormat, bool> Fill { get; set; }
    public int ShowCount { get; private set; }

    protected override bool DecideFill(AdFormat format, string adUnitId) => Fill != null ? Fill(format) : base.DecideFill(format, adUnitId);
    public bool FailNextDisplay { get; set; }
    public int DebuggerOpened { get; private set; }

    protected override bool Present(AdFormat format, string adUnitId, AdInfo info)
    {
        if (FailNextDisplay) { FailNextDisplay = false; return false; }
        Showing = (format, adUnitId);
        ShowCount++;
        return true;
    }

    /// <summary>The player closes the ad on screen (a rewarded one after watching it to the end unless told otherwise).</summary>
    public void Close(bool rewardEarned = true)
    {
        if (Showing is not { } s) throw new InvalidOperationException("No ad is on screen.");
        Showing = null;
        Dismiss(s.format, s.unit, rewardEarned);
    }

    public void Click()
    {
        if (Showing is not { } s) throw new InvalidOperationException("No ad is on screen.");
        ReportClick(s.format, s.unit);
    }

    public override void ShowMediationDebugger()
    {
        DebuggerOpened++;
        base.ShowMediationDebugger();
    }
}
