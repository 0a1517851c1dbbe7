using System.Globalization;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Levels;

/// <summary>
/// The committed playthroughs, played headless: each won one completes its level and raises
/// "CompletedLevels"; each caught one is seen by the caretaker and fails its level. The full
/// level's run plays the kitchen for minutes past her rounds before its goals: never seen.
/// </summary>
[Collection("Runtime")]
public class PlaythroughTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-playthrough-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    // The frame count a playthrough needs, from its "# frames: F" line.
    static int FramesOf(string text, string file)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("# frames:", StringComparison.Ordinal))
                return int.Parse(t["# frames:".Length..].Trim(), CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{file} has no '# frames: F' line");
    }

    [Theory]
    [InlineData(0, "activity0", true)]
    [InlineData(0, "activity0-caught", false)]
    [InlineData(1, "activity1", true)]
    [InlineData(1, "activity1-caught", false)]
    [InlineData(2, "activity2", true)]
    [InlineData(2, "activity2-caught", false)]
    [InlineData(3, "activity3", true)]
    [InlineData(3, "activity3-caught", false)]
    [InlineData(4, "activity4", true)]
    [InlineData(4, "activity4-caught", false)]
    [InlineData(0, "full-level0", true)]
    public void A_committed_playthrough_wins_or_loses_its_level(int activity, string file, bool wins)
    {
        var root = ContentPaths.FindContentRoot();
        var path = Path.Combine(root, "playthroughs", file + ".input");
        var text = File.ReadAllText(path);
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", activity));
        o.Presets.Add(new("CompletedLevels", activity));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.UseScript(InputScript.Parse(text, file));
        host.Step(FramesOf(text, file));

        var level = Activity.currentActivity;
        Assert.NotNull(level);
        var nav = Rozede.Engine.Navigation.NavMeshWorld.Of(host.Runtime);
        Assert.True(nav.bakeCount == 0 && nav.unshippedCount == 0,
            $"{file}: {nav.unshippedCount} navigation mesh(es) not in the shipped cache ({nav.bakeCount} baked): run `{Rozede.Engine.Navigation.NavMeshCache.RegenerateCommand}` from the repository and commit content/{Rozede.Engine.Navigation.NavMeshCache.FileName}");
        var complete = host.Runtime.FindPathAnyState("HUD/MissionCompletePanel").activeSelf;
        var failed = host.Runtime.FindPathAnyState("HUD/MissionFailedPanel").activeSelf;
        var errors = host.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        if (wins)
        {
            Assert.True(complete, $"{file}: the level was not completed");
            Assert.False(failed);
            // A catch resets the level and could still end in a win: a won run is never seen.
            Assert.DoesNotContain(host.Log, e => e.Text.StartsWith("Player Caught", StringComparison.Ordinal));
            Assert.Equal(activity + 1, Settings.GetInt("CompletedLevels"));
            Assert.Contains(host.Log, e => e.Text.Contains(level.sceneObject.Name + " Activity Completed", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(failed, $"{file}: the level did not fail");
            Assert.False(complete);
            Assert.Equal(activity, Settings.GetInt("CompletedLevels"));
            Assert.Contains(host.Log, e => e.Text.Contains(level.sceneObject.Name + " Activity Failed", StringComparison.Ordinal));
        }
    }
}
