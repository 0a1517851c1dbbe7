/*
 * Runs a tiny headless game whose probe asks for an interstitial at frame 2 and logs at a chosen
 * frame whether it is ready, to show that the fill rate and load time from the switches take
 * effect.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests.Host;

/// <summary>Asks the ad network in use for an interstitial and reports whether one is ready.</summary>
public sealed class AdReadyProbe : Component
{
    protected internal override void BeforeFirstFrame() => AdMediation.Sdk.InitializeSdk();
    public void Load() => AdMediation.Sdk.LoadInterstitial("probe-unit");
    public void Report() => DebugLog.Info($"ready={AdMediation.Sdk.IsInterstitialReady("probe-unit")}");
}

/// <summary>
/// At 60 frames a second, a load of 1.5 seconds takes 90 frames. Asked for at frame 2, it is still
/// loading at frame 62 and is done well before frame 120.
/// </summary>
[Collection("Runtime")]
public sealed class HeadlessAdsTests : IDisposable
{
    readonly TempGame game = new();
    public void Dispose() => game.Dispose();

    // Loaded at frame 2; 60 frames are one second of the virtual clock.
    [Theory]
    [InlineData("0", "0.5", 120, "ready=False")]
    [InlineData("1", "0.5", 120, "ready=True")]
    [InlineData("1", "1.5", 62, "ready=False")]   // still loading
    [InlineData("1", "1.5", 120, "ready=True")]
    public void A_headless_run_uses_the_fill_rate_and_load_time_of_the_build_settings(string fill, string seconds, int reportAt, string expected)
    {
        // Replaces the build list TempGame wrote, so Ads becomes the first scene.
        game.Write("content/build.yaml", "scenes:\n  - Ads\n");
        game.Write("content/scenes/Ads.yaml", "objects:\n  - name: Probe\n    components:\n      - type: AdReadyProbe\n");
        // One frame more than the report needs, so the report does not fall on the frame where the
        // run ends.
        var (code, stdout, stderr) = game.Run("--headless", "--frames", (reportAt + 1).ToString(), "--log", "-",
            "--build-setting", "AdFillRate=" + fill, "--build-setting", "AdLoadSeconds=" + seconds,
            "--invoke", "2:AdReadyProbe.Load()", "--invoke", $"{reportAt}:AdReadyProbe.Report()");
        Assert.True(code == 0, stderr);
        Assert.Contains($"[f{reportAt}] info {expected}", stdout);
    }
}
