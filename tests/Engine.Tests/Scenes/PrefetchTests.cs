/*
 * Drives SceneManager with a counting scene source in place of real files. Each test prefetches by
 * name, asks for a load, and runs a frame to let queued loads finish; the counts then show whether
 * the load reused the earlier build. Failed and unfinished prefetches are covered too. The
 * source's gate lets a test hold a build open, and the log sink catches what a failed load
 * reports.
 */
namespace Rozede.Engine.Tests.Scenes;

/// <summary>A scene built ahead of its load is the one the load attaches, built once.</summary>
[Collection("Runtime")]
public class PrefetchTests : IDisposable
{
    readonly Runtime rt = new();
    readonly List<LogEntry> log = new();
    readonly CountingScenes source = new();

    /// <summary>Counts builds per name; "Broken" fails; "Slow" waits for a gate.</summary>
    sealed class CountingScenes : ISceneSource
    {
        /// <summary>
        /// Guarded by a lock on itself, because a prefetched build can run on another thread than
        /// the test.
        /// </summary>
        public readonly Dictionary<string, int> Builds = new();
        /// <summary>
        /// Open at the start, so "Slow" only blocks in a test that has reset the gate first.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        /// <summary>
        /// The order matters: House stands second, which is why its BuildIndex is expected to be 1.
        /// </summary>
        public BuildList Build => new(new[] { "Main", "House", "Broken", "Slow" });
        public Scene Stage(string name)
        {
            lock (Builds) Builds[name] = Builds.GetValueOrDefault(name) + 1;
            if (name == "Broken") throw new SceneLoadException("scenes/Broken.yaml:3: A: no such type");
            if (name == "Slow") Gate.Wait();
            var s = new Scene(name);
            new SceneObject(name + "Root", s);
            return s;
        }
    }

    /// <summary>
    /// The source is attached to this runtime before any test body runs, so every Prefetch and load
    /// goes through the counter.
    /// </summary>
    public PrefetchTests()
    {
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        SceneManager.UseSource(rt, source);
    }

    public void Dispose() => rt.Dispose();

    public enum Kind { Async, EndOfFrame, Now }

    [Theory]
    [InlineData(Kind.Async)]
    [InlineData(Kind.EndOfFrame)]
    [InlineData(Kind.Now)]
    public void Every_kind_of_load_takes_the_prefetched_build_instead_of_building_again(Kind kind)
    {
        SceneManager.Prefetch("House");
        SceneManager.Prefetch("House");                 // a second ask builds nothing more
        switch (kind)
        {
            case Kind.Async: SceneManager.LoadSceneAsync("House", LoadSceneMode.Additive); break;
            case Kind.EndOfFrame: SceneManager.LoadScene("House", LoadSceneMode.Additive); break;
            case Kind.Now: SceneManager.LoadNow("House", LoadSceneMode.Additive); break;
        }
        // One frame is enough for the queued kinds to attach the scene; LoadNow does not depend on
        // it.
        rt.RunFrame(1f / 60f);
        Assert.NotNull(SceneManager.GetSceneByName("House"));
        Assert.Equal(1, SceneManager.GetSceneByName("House").BuildIndex);
        // Two prefetches and one load add up to a single call of Stage. A load that ignored the
        // prefetch would make it 2.
        Assert.Equal(1, source.Builds["House"]);
        Assert.False(SceneManager.HasPendingLoads);

        // Used once: a later load of the same scene builds afresh.
        SceneManager.LoadSceneAsync("House", LoadSceneMode.Additive);
        rt.RunFrame(1f / 60f);
        Assert.Equal(2, source.Builds["House"]);
    }

    [Fact]
    public async Task A_load_at_the_frame_end_waits_for_an_unfinished_prefetch_even_on_a_real_clock()
    {
        rt.VirtualClock = false;
        // Must come before the prefetch, or the build could finish at once and there would be
        // nothing to wait for.
        source.Gate.Reset();
        SceneManager.Prefetch("Slow");
        SceneManager.LoadScene("Slow", LoadSceneMode.Additive);
        Assert.True(SceneManager.HasPendingLoads);
        // Started before RunFrame and on another thread, since RunFrame blocks until the build is
        // done; opening the gate after it would hang the test. The 50 ms let the frame start
        // waiting first.
        var release = Task.Run(async () => { await Task.Delay(50); source.Gate.Set(); });
        rt.RunFrame(1f / 60f);
        Assert.NotNull(SceneManager.GetSceneByName("Slow"));
        Assert.False(SceneManager.HasPendingLoads);
        await release;
    }

    [Fact]
    public void A_failed_prefetch_is_reported_by_the_load_that_takes_it_and_unknown_names_by_theirs()
    {
        SceneManager.Prefetch("Broken");
        SceneManager.Prefetch("Nowhere");               // not in the build list: left to the load
        // The prefetch itself must not throw. The async load carries the failure in op.Error and
        // in the log, while LoadNow below throws it to its caller.
        var op = SceneManager.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        rt.RunFrame(1f / 60f);
        Assert.True(op.isDone);
        Assert.Contains("no such type", op.Error);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.StartsWith("Scene 'Broken' couldn't be loaded"));

        // Asked for again so that LoadNow also meets a failed prefetch, the async load having
        // taken the first one.
        SceneManager.Prefetch("Broken");
        var ex = Assert.Throws<SceneLoadException>(() => SceneManager.LoadNow("Broken", LoadSceneMode.Additive));
        Assert.Contains("no such type", ex.Message);

        var missing = SceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        // Read without running a frame: a name outside the build list fails as soon as the load is
        // asked for.
        Assert.Equal("Scene 'Nowhere' is not in the build list.", missing.Error);
    }
}
