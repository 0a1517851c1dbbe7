namespace Rozede.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>The ordered list of scenes a build contains; the index is the build index.</summary>
public sealed class BuildList
{
    readonly List<string> names;
    public BuildList(IEnumerable<string> names) { this.names = names.ToList(); }
    public IReadOnlyList<string> Names => names;
    public int Count => names.Count;
    public int IndexOf(string name) => names.IndexOf(name);
    public string NameAt(int index) => index >= 0 && index < names.Count ? names[index] : null;
}

/// <summary>Makes staged scenes by name (from scene files). Errors throw with file, line and path.</summary>
public interface ISceneSource
{
    BuildList Build { get; }
    /// <summary>Parses and builds the scene without attaching it. Safe to call off the main thread.</summary>
    Scene Stage(string name);
}

/// <summary>A scene load in progress. Progress runs 0 to 0.9 while building, 1 when the scene is in.</summary>
public sealed class SceneLoadOperation
{
    internal Task<Scene> task;
    internal bool waitForBuild;
    internal LoadSceneMode mode;
    internal string name;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the built scene waits at 0.9 and is not attached.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public string Error { get; internal set; }
    public Scene Scene { get; internal set; }
    public string SceneName => name;
    public event Action<SceneLoadOperation> completed;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>Single and additive scene loads by name or build index, synchronous or in the background.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => Runtime.Current.ActiveScene;
    public static int SceneCount => Runtime.Current.LoadedScenes.Count(s => s.Name != "Untitled" && s.Name != "SurviveSceneLoads");
    public static BuildList Build => Loader(Runtime.Current).Source?.Build;
    /// <summary>The scene source of the current runtime (templates are read from it), or null.</summary>
    public static ISceneSource Source => Loader(Runtime.Current).Source;

    public static Scene GetSceneAt(int index) => Runtime.Current.LoadedScenes.Where(s => s.Name != "Untitled" && s.Name != "SurviveSceneLoads").ElementAtOrDefault(index);
    public static Scene GetSceneByName(string name) => Runtime.Current.LoadedScenes.FirstOrDefault(s => s.Name == name);
    public static void SetActiveScene(Scene s) => Runtime.Current.ActiveScene = s;

    /// <summary>Where scenes come from; the host sets it at start.</summary>
    public static void UseSource(Runtime rt, ISceneSource source) => Loader(rt).Source = source;

    /// <summary>Builds and attaches a scene at once. Throws if the scene is unknown or its file is bad.</summary>
    public static Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var l = Loader(Runtime.Current);
        var scene = l.StagePrefetched(name) ?? l.Stage(name);
        Runtime.Current.AttachScene(scene, mode == LoadSceneMode.Single);
        return scene;
    }

    /// <summary>Loads a scene at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Loader(Runtime.Current).Queue(name, mode, false);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(NameOf(buildIndex), mode);

    /// <summary>Builds the scene in the background and attaches it at the end of the frame it is ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Loader(Runtime.Current).Queue(name, mode, true);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(NameOf(buildIndex), mode);

    /// <summary>
    /// Starts building a scene in the background now, for a load of the same name that is sure
    /// to come soon (an environment scene its level adds at start): that load then takes the
    /// built scene, or waits for it, instead of starting over. Unknown names are left to the load
    /// to report.
    /// </summary>
    public static void Prefetch(string name) => Loader(Runtime.Current).Prefetch(name);

    /// <summary>Loads are queued that have not attached their scene yet.</summary>
    public static bool HasPendingLoads => Loader(Runtime.Current).PendingCount > 0;

    public static void UnloadScene(Scene scene) { if (scene != null && scene.IsLive) Runtime.Current.UnloadNow(scene); }

    static string NameOf(int index)
    {
        var name = Build?.NameAt(index);
        if (name == null) throw new ArgumentOutOfRangeException(nameof(index), $"No scene at build index {index}.");
        return name;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, SceneLoads> loads = new();
    static SceneLoads Loader(Runtime rt) => loads.GetValue(rt, r => new SceneLoads(r));

    /// <summary>Per-runtime queue of pending loads, advanced at the end of every frame.</summary>
    sealed class SceneLoads
    {
        readonly Runtime rt;
        readonly List<SceneLoadOperation> pending = new();
        public ISceneSource Source;

        public SceneLoads(Runtime rt) { this.rt = rt; rt.FrameEnded += Advance; }

        public Scene Stage(string name)
        {
            if (Source == null) throw new InvalidOperationException("No scene source is set.");
            if (Source.Build != null && Source.Build.IndexOf(name) < 0)
                throw new SceneLoadException($"Scene '{name}' is not in the build list.");
            var s = Source.Stage(name);
            s.BuildIndex = Source.Build?.IndexOf(name) ?? -1;
            return s;
        }

        readonly Dictionary<string, Task<Scene>> prefetched = new(StringComparer.Ordinal);

        // A build on a worker: what it makes takes its place in the frame's orderings (shape
        // numbers) only when the frame meets it, never in the order two threads happened to run.
        static Scene StageOffThread(ISceneSource src, string name)
        {
            Runtime.BuildingOffThread = true;
            try { return src.Stage(name); }
            finally { Runtime.BuildingOffThread = false; }
        }

        public int PendingCount => pending.Count;

        public void Prefetch(string name)
        {
            if (Source == null || string.IsNullOrEmpty(name) || prefetched.ContainsKey(name)) return;
            if (Source.Build != null && Source.Build.IndexOf(name) < 0) return;
            var src = Source;
            prefetched[name] = Task.Run(() => StageOffThread(src, name));
        }

        Task<Scene> TakePrefetch(string name)
        {
            if (!prefetched.Remove(name, out var t)) return null;
            return t;
        }

        // The prefetched build of this scene, waited for; null when there is none. A failed build
        // throws here as a direct one would.
        public Scene StagePrefetched(string name)
        {
            var t = TakePrefetch(name);
            if (t == null) return null;
            try { t.Wait(); }
            catch (AggregateException ex) when (ex.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
            var s = t.Result;
            s.BuildIndex = Source.Build?.IndexOf(name) ?? -1;
            return s;
        }

        public SceneLoadOperation Queue(string name, LoadSceneMode mode, bool background)
        {
            var op = new SceneLoadOperation { name = name, mode = mode };
            if (Source == null || (Source.Build != null && Source.Build.IndexOf(name) < 0))
            {
                op.Error = Source == null ? "No scene source is set." : $"Scene '{name}' is not in the build list.";
                DebugLog.Error($"Scene '{name}' couldn't be loaded: {op.Error}");
                op.Complete();
                return op;
            }
            var early = TakePrefetch(name);
            if (early != null)
            {
                op.task = early;
                // A load meant for this frame's end still happens then.
                op.waitForBuild = !background;
            }
            else if (background)
            {
                var src = Source;
                op.task = Task.Run(() => StageOffThread(src, name));
            }
            pending.Add(op);
            return op;
        }

        void Advance()
        {
            if (pending.Count == 0) return;
            foreach (var op in pending.ToArray())
            {
                Scene staged = null;
                if (op.task == null)
                {
                    try { staged = Stage(op.name); }
                    catch (Exception ex) { Fail(op, ex); continue; }
                }
                else
                {
                    // On a virtual clock the frame waits for the build, so runs repeat exactly.
                    if ((rt.VirtualClock || op.waitForBuild) && !op.task.IsCompleted) ((IAsyncResult)op.task).AsyncWaitHandle.WaitOne();
                    if (!op.task.IsCompleted) { op.progress = 0.5f; continue; }
                    if (op.task.IsFaulted) { Fail(op, op.task.Exception?.InnerException ?? op.task.Exception); continue; }
                    op.progress = 0.9f;
                    if (!op.allowSceneActivation) continue;
                    staged = op.task.Result;
                    staged.BuildIndex = Source.Build?.IndexOf(op.name) ?? -1;
                }
                pending.Remove(op);
                rt.AttachScene(staged, op.mode == LoadSceneMode.Single);
                op.Scene = staged;
                op.Complete();
                // A single load replaces everything queued before it.
                if (op.mode == LoadSceneMode.Single) break;
            }
        }

        void Fail(SceneLoadOperation op, Exception ex)
        {
            pending.Remove(op);
            op.Error = ex.Message;
            DebugLog.Error($"Scene '{op.name}' couldn't be loaded: {ex.Message}");
            op.Complete();
        }
    }
}

/// <summary>A scene or template file that cannot be loaded. The message names file, line and object path.</summary>
public sealed class SceneLoadException : Exception
{
    public IReadOnlyList<string> Problems { get; }
    public SceneLoadException(string message) : base(message) { Problems = new[] { message }; }
    public SceneLoadException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n  " + string.Join("\n  ", problems)) { Problems = problems; }
}
