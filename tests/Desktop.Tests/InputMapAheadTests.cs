/*
 * Loads the same input map directly and again after DesktopInput.Prepare, and checks that dead
 * zone, axis names and log lines agree. Each case writes its YAML to a temporary content folder
 * and runs both loads under one headless host, whose log collects the complaints.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Desktop.Tests;

/// <summary>The input map read on a worker before the window opens: the same map, the same complaints.</summary>
public class InputMapAheadTests
{
    [Theory]
    [InlineData("deadZone: 0.35\naxes:\n  Horizontal:\n    keys: { negative: [A], positive: [D] }\n", null)]
    [InlineData("axes: [not, a, mapping\n", "Input map not used, built-in bindings instead")]
    [InlineData("axes:\n  Horizontal:\n    keys: { negative: [NoSuchKey], positive: [D] }\n", "NoSuchKey")]
    public void A_map_read_ahead_loads_and_is_reported_as_one_read_at_the_first_poll(string yaml, string complaint)
    {
        using var dir = new TempDir();
        var content = dir["content"];
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, InputMap.FileName), yaml);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir["data"] });

        var now = DesktopInput.LoadMap(content);
        var logNow = host.Log.Select(e => e.ToLine()).ToList();
        DesktopInput.Prepare(content);
        var ahead = DesktopInput.LoadMap(content);
        // The host's log keeps growing, so the first load's entries are skipped: if it logged one,
        // this starts at index 1.
        var logAhead = host.Log.Skip(logNow.Count).Select(e => e.ToLine()).ToList();

        // Count and order matter too: a complaint logged by both Prepare and LoadMap would fail
        // here.
        Assert.Equal(logNow, logAhead);
        if (complaint == null) Assert.Empty(logNow);
        else Assert.Contains(logNow, l => l.Contains(complaint));
        Assert.Equal(now.DeadZone, ahead.DeadZone);
        Assert.Equal(now.Axes.Select(a => a.Name), ahead.Axes.Select(a => a.Name));
        // Rules out the second load handing back the first one's map, which would make the
        // comparisons above meaningless.
        Assert.NotSame(now, ahead);
    }
}
