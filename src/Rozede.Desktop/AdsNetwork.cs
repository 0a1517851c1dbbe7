/*
 * Simulates ads in the desktop game by drawing them as ordinary UI. The network class answers its
 * base class in two ways: full-screen ads go to a window component, one at a time, while
 * banner-like views are kept as scene objects keyed by format and unit id. The window counts its
 * wait down frame by frame, unlocks its close button, and on closing calls back so the network can
 * free the slot and pass the result to Dismiss. The window holds the global audio pause from Build
 * until Close. The mediation debugger is a separate panel that re-reads the unit list every frame.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// The desktop's ad network: house ads shown full-screen in the game window. Loads fill with the
/// build setting AdFillRate (0 to 1) after AdLoadSeconds; an interstitial's close button wakes
/// after AdCloseDelaySeconds, a rewarded ad counts down AdRewardSeconds and then grants its
/// reward. Waits run on real time, so an ad shown while the game is paused still ends.
/// </summary>
public sealed class DesktopAdNetwork : SimulatedAdNetwork
{
    /// <summary>
    /// Full-screen ads sit at 1000, ad views ten below at 990 and the debugger at 1200, so a
    /// full-screen ad covers the views and the debugger covers both.
    /// </summary>
    public const int SortOrder = 1000;

    public float CloseDelaySeconds { get; set; }
    public float RewardSeconds { get; set; }

    /// <summary>
    /// Root of the open debugger panel; null while it is closed, which is what lets it open again.
    /// </summary>
    SceneObject debugger;
    /// <summary>
    /// One UI root per view on screen. An entry exists only between the change that shows the view
    /// and the one that hides it.
    /// </summary>
    readonly Dictionary<(AdFormat, string), SceneObject> views = new();

    public DesktopAdNetwork(int? seed = null) : base(seed ?? Environment.TickCount)
    {
        UseBuildSettings();
        // Both waits are clamped, so a setting of 45 gives a close delay of 30 and a negative one
        // gives 0, which makes the button active at once.
        CloseDelaySeconds = Math.Clamp(BuildSettings.GetFloat("AdCloseDelaySeconds", 2f), 0f, 30f);
        RewardSeconds = Math.Clamp(BuildSettings.GetFloat("AdRewardSeconds", 5f), 0f, 60f);
    }

    /// <summary>The ad window on screen, if any.</summary>
    public HouseAdWindow Showing { get; private set; }

    protected override bool Present(AdFormat format, string adUnitId, AdInfo info)
    {
        // One full-screen ad at a time: a second request is refused and leaves the current window
        // untouched.
        if (Showing != null) return false;
        var root = PlatformUi.Root("~HouseAd", SortOrder);
        var window = root.AddComponent<HouseAdWindow>();
        window.Build(format == AdFormat.Rewarded, CloseDelaySeconds, RewardSeconds,
            onClick: () => ReportClick(format, adUnitId),
            onClose: earned =>
            {
                // The slot is freed before Dismiss runs, so code reached from there can present
                // the next ad without being refused.
                Showing = null;
                Dismiss(format, adUnitId, earned);
            });
        Showing = window;
        return true;
    }

    /// <summary>
    /// Brings the screen in line with the view's status and may be called repeatedly: a view
    /// already up is kept, and hiding one that was never shown changes nothing.
    /// </summary>
    protected override void ViewChanged(AdUnitStatus view)
    {
        var key = (view.Format, view.AdUnitId);
        bool wanted = view.Visible && view.State == AdUnitState.Ready;
        views.TryGetValue(key, out var existing);
        if (!wanted)
        {
            if (existing != null) EngineObject.Destroy(existing);
            views.Remove(key);
            return;
        }
        if (existing != null) return;
        var root = PlatformUi.Root("~" + view.Format + "View", SortOrder - 10);
        bool banner = view.Format == AdFormat.Banner;
        var size = banner ? new Vector2(960, 120) : new Vector2(600, 500);
        var anchor = Anchor(PositionOf(view.Format, view.AdUnitId));
        // Shifts the box inward by half its size on each anchored side. A banner at bottom centre,
        // anchor (0.5, 0), gets (0, 60); a 600 by 500 box at top left, anchor (0, 1), gets (300,
        // -250).
        var offset = new Vector2((0.5f - anchor.X) * size.X, (0.5f - anchor.Y) * size.Y);
        var box = PlatformUi.Box(root, "Ad", anchor, offset, size, new Color(0.98f, 0.88f, 0.5f));
        box.AddComponent<UiButton>().onClick.AddListener(() => ReportClick(view.Format, view.AdUnitId));
        PlatformUi.Label(box, "Text", Device.ProductName + " - house ad", Vector2.Zero, size, banner ? 44 : 52, PlatformUi.Ink, true);
        views[key] = root;
    }

    /// <summary>
    /// Screen fractions with y growing upwards: 0 is the bottom edge, 1 the top. The last arm takes
    /// bottom right and also any value not listed.
    /// </summary>
    static Vector2 Anchor(AdViewPosition p) => p switch
    {
        AdViewPosition.TopLeft => new(0, 1), AdViewPosition.TopCenter => new(0.5f, 1), AdViewPosition.TopRight => new(1, 1),
        AdViewPosition.CenterLeft => new(0, 0.5f), AdViewPosition.Centered => new(0.5f, 0.5f), AdViewPosition.CenterRight => new(1, 0.5f),
        AdViewPosition.BottomLeft => new(0, 0), AdViewPosition.BottomCenter => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>A panel listing every ad unit and its state, refreshed each frame until closed.</summary>
    public override void ShowMediationDebugger()
    {
        if (debugger != null) return;
        debugger = PlatformUi.Root("~MediationDebugger", SortOrder + 200);
        PlatformUi.Blocker(debugger, PlatformUi.Dim);
        var panel = PlatformUi.Box(debugger, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 860), PlatformUi.Panel);
        PlatformUi.Label(panel, "Title", "Mediation debugger", new Vector2(0, 370), new Vector2(1300, 80), 56, Color.white, true);
        var list = PlatformUi.Label(panel, "Units", "", new Vector2(0, 10), new Vector2(1300, 620), 34, new Color(0.85f, 0.88f, 0.94f));
        list.alignment = TextAlign.TopLeft;
        var refresher = panel.AddComponent<DebuggerRefresh>();
        // Hands over the method itself, not its result, so each refresh asks for the current
        // state.
        refresher.Source = DescribeUnits;
        refresher.Target = list;
        PlatformUi.Button(panel, "Close", "Close", new Vector2(0, -360), new Vector2(300, 100), PlatformUi.Accent, () =>
        {
            if (debugger != null) EngineObject.Destroy(debugger);
            debugger = null;
        });
    }

    sealed class DebuggerRefresh : Component
    {
        public Func<IReadOnlyList<string>> Source;
        public TextLabel Target;
        protected override void EachFrame()
        {
            if (Source != null && Target != null) Target.text = string.Join("\n", Source());
        }
    }
}

/// <summary>
/// The full-screen house ad. The close button stays inactive for a short wait (an interstitial)
/// or until the countdown ends (a rewarded ad, which then grants its reward). Audio is paused
/// while it is up. Runs on real time.
/// </summary>
public sealed class HouseAdWindow : Component
{
    /// <summary>
    /// Both closed and ready only ever go from false to true; audioWasPaused keeps the pause flag
    /// found when the ad opened.
    /// </summary>
    bool rewarded, closed, ready, audioWasPaused;
    /// <summary>
    /// Real seconds: the full wait chosen in Build, and the time counted so far.
    /// </summary>
    float wait, elapsed;
    Action<bool> onClose;
    UiButton close;
    TextLabel closeLabel, countdown;

    public bool Rewarded => rewarded;
    /// <summary>Whether the close button can be pressed yet.</summary>
    public bool CanClose => ready;
    public UiButton CloseButton => close;

    /// <summary>
    /// Must run once, right after the component is added, because it creates the controls that
    /// Refresh writes to.
    /// </summary>
    internal void Build(bool rewarded, float closeDelay, float rewardSeconds, Action onClick, Action<bool> onClose)
    {
        this.rewarded = rewarded;
        this.onClose = onClose;
        wait = rewarded ? rewardSeconds : closeDelay;
        // Read before the flag is overwritten, so closing an ad that was shown over already paused
        // audio leaves it paused.
        audioWasPaused = AudioListener.pause;
        AudioListener.pause = true;

        var root = sceneObject;
        PlatformUi.Blocker(root, new Color(0.06f, 0.07f, 0.1f, 1f));
        var body = PlatformUi.Box(root, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1500, 760), new Color(0.98f, 0.88f, 0.5f));
        body.AddComponent<UiButton>().onClick.AddListener(onClick);
        PlatformUi.Label(body, "Title", Device.ProductName, new Vector2(0, 200), new Vector2(1400, 200), 140, PlatformUi.Ink, true);
        PlatformUi.Label(body, "Text", rewarded ? "Watch to the end to earn your reward." : "Thanks for playing! House ads keep the game free.",
            new Vector2(0, -20), new Vector2(1300, 120), 52, PlatformUi.Ink);
        countdown = PlatformUi.Label(body, "Countdown", "", new Vector2(0, -200), new Vector2(1000, 100), 60, new Color(0.55f, 0.25f, 0.1f), true);
        PlatformUi.Label(root, "AdMark", "Ad", new Vector2(-860, 470), new Vector2(120, 70), 40, Color.white, true);
        close = PlatformUi.Button(root, "Close", "", new Vector2(820, 470), new Vector2(220, 90), PlatformUi.Accent, Close);
        closeLabel = close.GetComponentInChildren<TextLabel>();
        // Sets the labels and the button before the first frame; with a wait of 0 the ad can be
        // closed immediately.
        Refresh();
    }

    protected override void EachFrame()
    {
        if (closed || ready) return;
        elapsed += Time.RealFrameTime;
        Refresh();
    }

    void Refresh()
    {
        float left = MathF.Max(0f, wait - elapsed);
        ready = left <= 0f;
        close.interactable = ready;
        // Rounds up so the text never shows 0 while the button is still locked: a wait of 5 with
        // 4.2 elapsed leaves 0.8 and shows 1.
        int secs = (int)MathF.Ceiling(left);
        closeLabel.text = ready ? "Close X" : "Close (" + secs + ")";
        countdown.text = rewarded ? (ready ? "Reward earned!" : "Reward in " + secs + " s") : "";
    }

    /// <summary>The close button's action; ignored until it is active.</summary>
    public void Close()
    {
        if (closed || !ready) return;
        closed = true;
        // Audio is restored before the callback, so a pause state set by the callback is not
        // overwritten here.
        AudioListener.pause = audioWasPaused;
        EngineObject.Destroy(sceneObject);
        // The guard above lets a rewarded ad through only after its countdown, so the rewarded
        // flag doubles as "earned"; an interstitial reports false.
        onClose?.Invoke(rewarded);
    }
}
