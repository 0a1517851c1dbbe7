using System.Reflection;

namespace Rozede.Engine;

/// <summary>
/// An engine subsystem with a place in the frame (physics, animation, rendering backends).
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Runs inside each fixed step, after the physics-step callbacks.</summary>
    public virtual void Simulate(float fixedStep) { }
    /// <summary>The animation stage of the frame: controllers, root motion, IK.</summary>
    public virtual void Animate(float frameTime) { }
    /// <summary>Called at the end of each frame before destroys, for bookkeeping.</summary>
    public virtual void EndOfFrame() { }

    internal const int SimulateStage = 1, AnimateStage = 2, EndOfFrameStage = 4;
    /// <summary>The stages this system's type overrides: the frame calls only those (an empty one does nothing).</summary>
    internal readonly int stages;

    protected EngineSystem()
    {
        var t = GetType();
        if (Overrides(t, nameof(Simulate), typeof(float))) stages |= SimulateStage;
        if (Overrides(t, nameof(Animate), typeof(float))) stages |= AnimateStage;
        if (Overrides(t, nameof(EndOfFrame))) stages |= EndOfFrameStage;
    }

    // By signature, so an overload of the name is not taken for the stage.
    static bool Overrides(Type t, string name, params Type[] parameters)
        => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)!.DeclaringType != typeof(EngineSystem);
}

/// <summary>
/// The live world: loaded scenes, time, the frame order, lifecycle, routines and delayed calls.
/// One runtime is current per process; hosts and tests create their own.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime threadCurrent;
    /// <summary>True on a worker thread while it builds a scene in the background.</summary>
    [ThreadStatic] internal static bool BuildingOffThread;
    static Runtime processCurrent;
    // Set before any thread gets a runtime of its own, and never cleared: until then the
    // thread-local slot is null on every thread, and reading it (a helper call in the
    // ahead-compiled build, on every Time and Input read) is skipped. A thread that sets its
    // slot sets this first, so it always sees its own runtime.
    static bool threadCurrentUsed;

    /// <summary>The current runtime; a fresh one is made if none exists yet.</summary>
    public static Runtime Current
    {
        get => (threadCurrentUsed ? threadCurrent : null) ?? processCurrent ?? (processCurrent = new Runtime());
        set { processCurrent = value; if (threadCurrentUsed) threadCurrent = null; }
    }

    internal static Runtime CurrentOrNull => (threadCurrentUsed ? threadCurrent : null) ?? processCurrent;

    // ---- time ----
    /// <summary>Stored as given; when time advances, a negative (or NaN) scale counts as 0, so time never runs backwards.</summary>
    public float TimeScale { get; set; } = 1f;
    public float FixedStep { get; set; } = 0.02f;
    public int TargetFrameRate { get; set; } = -1;
    public long FrameCount { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float FrameTime { get; private set; }
    public float RealFrameTime { get; private set; }
    public bool InFixedStep { get; private set; }
    internal float FrameTimeNow => InFixedStep ? FixedStep : FrameTime;
    double fixedAccumulator;
    /// <summary>
    /// True when a host drives frames with a fixed virtual time step (tests, headless runs):
    /// background work such as scene builds is then awaited at the frame's end, so a run
    /// gives the same result every time. A real-time window sets it false.
    /// </summary>
    public bool VirtualClock { get; set; } = true;
    /// <summary>Upper bound of physics steps per frame, so a long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 20;

    // ---- world ----
    internal readonly List<Scene> loaded = new();
    Scene activeScene;
    Scene persistentScene;
    internal readonly FrameList frameList = new(FrameList.Kind.Frame);
    internal readonly FrameList lateList = new(FrameList.Kind.Late);
    internal readonly FrameList fixedList = new(FrameList.Kind.Fixed);
    List<Component> startQueue = new();
    List<Component> startRunning = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> destroyLater = new();

    internal readonly RoutineScheduler Routines;
    internal readonly DelayedCallScheduler DelayedCalls;
    public readonly InputState Input = new();
    public readonly List<EngineSystem> Systems = new();
    /// <summary>Where the camera registry was last found in <see cref="Systems"/> (checked before use).</summary>
    internal Cameras.CameraRegistry cameraRegistry;
    internal int cameraRegistryIndex;
    /// <summary>Cameras enabled now, in the order they were enabled.</summary>
    internal readonly List<Rendering.Camera> enabledCameras = new();
    int systemsRunning;
    /// <summary>A loop over <see cref="Systems"/> is under way: inserting before its position now would run a system twice.</summary>
    internal bool SystemsRunning => systemsRunning > 0;
    public readonly List<Action<LogEntry>> LogSinks = new();
    public SettingsStore Settings { get; set; }

    /// <summary>This runtime's <see cref="GameRandom"/> sequence; made with the default seed on first use.</summary>
    internal Random GameRandomSource { get; set; }
    /// <summary>Called in the frame's render stage; the desktop host draws here.</summary>
    public Action Render;
    /// <summary>Called at the end of each frame after destroys: scene loads take place here.</summary>
    public event Action FrameEnded;
    /// <summary>Host-provided pointer clicks on UI elements for this frame (headless scripts).</summary>
    internal readonly List<Action> pendingUiActions = new();

    public Runtime()
    {
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Settings = new SettingsStore(null);
        var untitled = new Scene("Untitled") { IsLive = true };
        loaded.Add(untitled);
        activeScene = untitled;
    }

    /// <summary>
    /// Ends this world: every object counts as destroyed from now on (no callbacks run), so
    /// static instance slots that still point here read as none in the next world.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in loaded)
        {
            foreach (var root in s.roots) MarkDestroyed(root);
            s.IsLive = false;
        }
        foreach (var sys in Systems) (sys as IDisposable)?.Dispose(); // systems holding native memory (physics)
        if (processCurrent == this) processCurrent = null;
        if (threadCurrentUsed && threadCurrent == this) threadCurrent = null;
    }

    /// <summary>Makes this runtime current for the calling thread only (parallel benchmarks).</summary>
    public void MakeCurrentForThread()
    {
        threadCurrentUsed = true;
        threadCurrent = this;
    }

    // ---- scenes ----

    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene ActiveScene { get => ActiveSceneForNewObjects; set { if (value != null && value.IsLive && loaded.Contains(value)) activeScene = value; } }

    /// <summary>The active scene, or while there is none (during a single load), a placeholder made on demand.</summary>
    internal Scene ActiveSceneForNewObjects
    {
        get
        {
            if (activeScene != null && activeScene.IsLive) return activeScene;
            if (!unloadingForSingle)
                foreach (var s in loaded)
                    if (s.IsLive && !s.survivesLoads) return activeScene = s;
            return EnsureUntitled();
        }
    }

    internal Scene PersistentScene
    {
        get
        {
            if (persistentScene == null)
            {
                persistentScene = new Scene("SurviveSceneLoads") { IsLive = true, survivesLoads = true };
                loaded.Add(persistentScene);
            }
            return persistentScene;
        }
    }

    /// <summary>
    /// Puts a staged scene into the world and runs the creation pass over its active objects.
    /// A single load first destroys every loaded scene except the objects that survive loads.
    /// </summary>
    public void AttachScene(Scene scene, bool single)
    {
        if (scene.IsLive) throw new InvalidOperationException($"Scene {scene.Name} is already loaded.");
        if (single)
        {
            // Objects made by destroy callbacks during the unload go to a placeholder scene
            // that is made only if one is needed; it stays loaded with them.
            var old = loaded.Where(s => !s.survivesLoads).ToArray();
            activeScene = null;
            placeholder = null;
            unloadingForSingle = true;
            try { foreach (var s in old) UnloadNow(s); }
            finally { unloadingForSingle = false; }
            if (placeholder != null && placeholder.roots.Count == 0) { loaded.Remove(placeholder); placeholder.IsLive = false; }
            placeholder = null;
        }
        loaded.Add(scene);
        scene.IsLive = true;
        if (single || activeScene == null || !activeScene.IsLive) activeScene = scene;
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
            if (root.activeSelfField && !root.destroyed) MarkActive(root);
        foreach (var root in roots)
            if (root.creationPending && root.scene == scene) RunCreation(root);
    }

    /// <summary>Destroys every object of a scene now and removes it from the loaded list.</summary>
    public void UnloadNow(Scene scene)
    {
        // Leave the list first, so objects made by destroy callbacks land in a scene that stays.
        loaded.Remove(scene);
        if (activeScene == scene) activeScene = null;
        foreach (var root in scene.roots.ToArray()) DestroyNow(root);
        scene.IsLive = false;
    }

    Scene placeholder;
    bool unloadingForSingle;

    Scene EnsureUntitled()
    {
        if (placeholder != null && placeholder.IsLive && loaded.Contains(placeholder)) return placeholder;
        var untitled = new Scene("Untitled") { IsLive = true };
        loaded.Insert(0, untitled);
        placeholder = untitled;
        return untitled;
    }

    internal void MarkSurvive(SceneObject obj)
    {
        if (obj == null) return;
        if (obj.transform.parentT != null)
        {
            DebugLog.Warning($"Only root objects can survive scene loads: {obj.Path}.", obj);
            return;
        }
        var target = PersistentScene;
        if (obj.scene == target) return;
        obj.scene?.roots.Remove(obj);
        target.roots.Add(obj);
        SetSceneRecursive(obj, target);
    }

    static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.scene = s;
        foreach (var c in o.childObjects) SetSceneRecursive(c, s);
    }

    // ---- activation and lifecycle ----

    static bool IsLive(SceneObject o) => o.scene != null && o.scene.IsLive && !o.destroyed;

    internal void SetActive(SceneObject o, bool value)
    {
        if (o.destroyed || o.activeSelfField == value) return;
        o.activeSelfField = value;
        if (!IsLive(o)) return;
        var p = o.transform.parentT;
        bool parentActive = p == null || p.owner.activeInHierarchyField;
        if (!parentActive) return;
        if (value) Activate(o); else Deactivate(o);
    }

    // The whole subtree counts as active before any of its callbacks run, so lookups made
    // while it is being created find objects that come later in the hierarchy.
    void Activate(SceneObject o)
    {
        if (o.activeInHierarchyField || o.destroyed) return;
        MarkActive(o);
        RunCreation(o);
    }

    static void MarkActive(SceneObject o)
    {
        o.activeInHierarchyField = true;
        o.creationPending = true;
        foreach (var k in o.childObjects)
            if (k.activeSelfField && !k.destroyed && !k.activeInHierarchyField) MarkActive(k);
    }

    void RunCreation(SceneObject o)
    {
        if (!o.activeInHierarchyField || o.destroyed) return;
        o.creationPending = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchyField) return;
            BringUp(comps[i]);
        }
        var kids = o.childObjects;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!o.activeInHierarchyField) return;
            var k = kids[i];
            if (k.creationPending)
            {
                RunCreation(k);
                // A callback moved children around: scan again; the flags skip the ones done.
                if (i >= kids.Count || !ReferenceEquals(kids[i], k)) i = -1;
            }
            else if (k.activeSelfField && !k.activeInHierarchyField && !k.destroyed) Activate(k);
        }
    }

    void Deactivate(SceneObject o)
    {
        if (!o.activeInHierarchyField) return;
        o.activeInHierarchyField = false;
        o.creationPending = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.enabledState) Disable(c);
        }
        Routines.StopAllOfObject(o);
        var kids = o.childObjects;
        for (int i = 0; i < kids.Count; i++) Deactivate(kids[i]);
    }

    void BringUp(Component c)
    {
        if (c is Transform || c.destroyed) return;
        if (!c.createdCalled)
        {
            c.createdCalled = true;
            try { c.WhenCreated(); } catch (Exception ex) { ReportException(ex, c, "WhenCreated"); }
        }
        if (c.enabled && !c.enabledState && c.owner.activeInHierarchyField && !c.destroyed) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledState = true;
        if (c.traits.EachFrame) frameList.Add(c);
        if (c.traits.AfterEachFrame) lateList.Add(c);
        if (c.traits.EachPhysicsStep) fixedList.Add(c);
        if (!c.startCalled && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        try { c.WhenEnabled(); } catch (Exception ex) { ReportException(ex, c, "WhenEnabled"); }
    }

    void Disable(Component c)
    {
        c.enabledState = false;
        frameList.Remove(c);
        lateList.Remove(c);
        fixedList.Remove(c);
        try { c.WhenDisabled(); } catch (Exception ex) { ReportException(ex, c, "WhenDisabled"); }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        var o = c.owner;
        if (o == null || !IsLive(o) || !o.activeInHierarchyField || c.destroyed) return;
        if (c.enabled && !c.enabledState) BringUp(c);
        else if (!c.enabled && c.enabledState) Disable(c);
    }

    internal void ComponentAdded(Component c)
    {
        var o = c.owner;
        if (IsLive(o) && o.activeInHierarchyField) BringUp(c);
    }

    internal void RunStart(Component c)
    {
        if (c.startCalled) return;
        c.startCalled = true;
        try { c.BeforeFirstFrame(); } catch (Exception ex) { ReportException(ex, c, "BeforeFirstFrame"); }
    }

    void RunStartQueue()
    {
        if (startQueue.Count == 0) return;
        (startQueue, startRunning) = (startRunning, startQueue);
        foreach (var c in startRunning)
        {
            c.startQueued = false;
            if (c.destroyed || c.startCalled) continue;
            if (!c.enabledState) continue; // queued again when it is next enabled
            RunStart(c);
        }
        startRunning.Clear();
    }

    internal void Reparent(SceneObject o, SceneObject newParent)
    {
        if (newParent != null && newParent.destroyed) throw new InvalidOperationException("Cannot parent under a destroyed object.");
        bool wasActive = o.activeInHierarchyField;
        var oldParent = o.transform.parentT?.owner;
        if (oldParent != null) { oldParent.childObjects.Remove(o); oldParent.transform.children.Remove(o.transform); }
        else o.scene?.roots.Remove(o);

        if (newParent != null)
        {
            newParent.childObjects.Add(o);
            newParent.transform.children.Add(o.transform);
            o.transform.parentT = newParent.transform;
            if (o.scene != newParent.scene) SetSceneRecursive(o, newParent.scene);
        }
        else
        {
            o.transform.parentT = null;
            var s = o.scene ?? ActiveSceneForNewObjects;
            s.roots.Add(o);
            // The whole subtree: a fresh clone's children have no scene yet either.
            if (o.scene != s) SetSceneRecursive(o, s);
        }

        o.transform.MarkDirty();   // world values change with the parent, before any callback reads them

        if (!IsLive(o))
        {
            // Moved into a staged scene: a live subtree is switched off properly first.
            if (wasActive) Deactivate(o);
            o.activeInHierarchyField = false;
            return;
        }
        bool nowActive = o.activeSelfField && (newParent == null || newParent.activeInHierarchyField);
        if (nowActive && !wasActive) Activate(o);
        else if (!nowActive && wasActive) Deactivate(o);
        else if (nowActive && o.creationPending) RunCreation(o);   // moved while its creation pass was still to come
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case Transform t:
                DebugLog.Error("A transform cannot be destroyed alone; destroy its scene object instead.", t.owner);
                return;
            case SceneObject so:
                if (so.destroyQueued) return;
                so.destroyQueued = true;
                break;
            case Component c:
                if (c.destroyQueued) return;
                c.destroyQueued = true;
                break;
        }
        destroyQueue.Add(obj);
    }

    internal void QueueDestroyLater(EngineObject obj, float delay) => destroyLater.Add((obj, GameTime + delay));

    internal void DestroyNow(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is SceneObject so) DestroyObjectNow(so);
        else if (obj is Transform t) DestroyObjectNow(t.owner);
        else if (obj is Component c) DestroyComponentNow(c);
    }

    void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        if (o.activeInHierarchyField) Deactivate(o);
        CallDestroyed(o);
        var p = o.transform.parentT?.owner;
        if (p != null) { p.childObjects.Remove(o); p.transform.children.Remove(o.transform); }
        else o.scene?.roots.Remove(o);
        MarkDestroyed(o);
    }

    void CallDestroyed(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c is Transform) continue;
            Routines.StopAllOf(c);
            DelayedCalls.CancelAllOf(c);
            if (c.createdCalled && !c.destroyed)
            {
                try { c.WhenDestroyed(); } catch (Exception ex) { ReportException(ex, c, "WhenDestroyed"); }
            }
        }
        foreach (var k in o.childObjects.ToArray()) CallDestroyed(k);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
        foreach (var k in o.childObjects) MarkDestroyed(k);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.enabledState) Disable(c);
        Routines.StopAllOf(c);
        DelayedCalls.CancelAllOf(c);
        if (c.createdCalled)
        {
            try { c.WhenDestroyed(); } catch (Exception ex) { ReportException(ex, c, "WhenDestroyed"); }
        }
        c.owner?.components.Remove(c);
        c.destroyed = true;
    }

    void RunDestroys()
    {
        if (destroyLater.Count > 0)
        {
            for (int i = destroyLater.Count - 1; i >= 0; i--)
                if (GameTime + 1e-9 >= destroyLater[i].at) { QueueDestroy(destroyLater[i].obj); destroyLater.RemoveAt(i); }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame: latch input, fixed steps, first-frame calls, per-frame callbacks,
    /// routines, delayed calls, animation, after-frame callbacks, render, end of frame.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;   // NaN or a broken clock would poison time for good
        FrameCount++;
        RealFrameTime = realDelta;
        RealTime += realDelta;
        FrameTime = Math.Min(realDelta, Time.MaxFrameTime) * (TimeScale >= 0f ? TimeScale : 0f);
        GameTime += FrameTime;

        // 1. input
        Input.Latch();
        if (pendingUiActions.Count > 0)
        {
            var actions = pendingUiActions.ToArray();
            pendingUiActions.Clear();
            foreach (var a in actions)
            {
                try { a(); } catch (Exception ex) { ReportException(ex, null, "pointer"); }
            }
        }

        // 2. fixed steps
        fixedAccumulator += FrameTime;
        int steps = 0;
        while (FixedStep > 0f && fixedAccumulator + 1e-9 >= FixedStep)
        {
            fixedAccumulator -= FixedStep;
            if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            InFixedStep = true;
            try
            {
                fixedList.Run(this);
                systemsRunning++;
                for (int si = 0; si < Systems.Count; si++)
                {
                    var s = Systems[si];
                    if ((s.stages & EngineSystem.SimulateStage) == 0) continue;
                    try { s.Simulate(FixedStep); } catch (Exception ex) { ReportException(ex, null, s.GetType().Name); }
                }
                systemsRunning--;
                Routines.ResumeKind(Routine.WaitKind.Fixed);
            }
            finally { InFixedStep = false; }
        }

        // 3. first-frame calls
        RunStartQueue();

        // 4. per-frame callbacks, routines, delayed calls
        frameList.Run(this);
        Routines.ResumeFrame();
        DelayedCalls.Run();

        // 5. animation (indexed loops: a system may be added while another runs)
        systemsRunning++;
        for (int si = 0; si < Systems.Count; si++)
        {
            var s = Systems[si];
            if ((s.stages & EngineSystem.AnimateStage) == 0) continue;
            try { s.Animate(FrameTime); } catch (Exception ex) { ReportException(ex, null, s.GetType().Name); }
        }
        systemsRunning--;

        // 6. after-frame callbacks
        lateList.Run(this);

        // 7. render, end of frame
        if (Render != null)
        {
            try { Render(); } catch (Exception ex) { ReportException(ex, null, "render"); }
        }
        Routines.ResumeKind(Routine.WaitKind.EndOfFrame);
        systemsRunning++;
        for (int si = 0; si < Systems.Count; si++)
        {
            var s = Systems[si];
            if ((s.stages & EngineSystem.EndOfFrameStage) == 0) continue;
            try { s.EndOfFrame(); } catch (Exception ex) { ReportException(ex, null, s.GetType().Name); }
        }
        systemsRunning--;
        RunDestroys();
        RaiseFrameEnded();
        Settings?.FlushIfDirty(RealTime);
    }

    // Each handler alone: a failing one (a scene load, say) must not skip the others or the settings write.
    void RaiseFrameEnded()
    {
        var handlers = FrameEnded;
        if (handlers == null) return;
        // Delegates never change: the list is split again only when the handlers did.
        if (!ReferenceEquals(handlers, frameEndedSplit))
        {
            frameEndedList = handlers.GetInvocationList();
            frameEndedSplit = handlers;
        }
        foreach (var d in frameEndedList)
        {
            try { ((Action)d)(); } catch (Exception ex) { ReportException(ex, null, "frame end"); }
        }
    }

    Action frameEndedSplit;
    Delegate[] frameEndedList;

    /// <summary>Queues work for the input stage of the next frame (scripted UI clicks).</summary>
    public void QueuePointerAction(Action a) => pendingUiActions.Add(a);

    // ---- app events ----

    public void SendAppFocus(bool focus) => ForEachLive(c => c.AppFocusChanged(focus), "AppFocusChanged");
    public void SendAppPause(bool paused) => ForEachLive(c => c.AppPaused(paused), "AppPaused");

    /// <summary>Tells every live component the app is quitting, then writes the settings store.</summary>
    public void Quit()
    {
        ForEachLive(c => c.AppQuitting(), "AppQuitting");
        Settings?.Flush();
    }

    void ForEachLive(Action<Component> call, string what)
    {
        foreach (var s in loaded.ToArray())
            foreach (var o in s.AllObjects().ToArray())
            {
                if (!o.activeInHierarchyField) continue;
                foreach (var c in o.components.ToArray())
                {
                    if (!c.enabledState) continue;
                    try { call(c); } catch (Exception ex) { ReportException(ex, c, what); }
                }
            }
    }

    // ---- lookups ----

    internal T FindFirstOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.activeInHierarchyField) continue;
                foreach (var c in o.components) if (c is T t && !c.destroyed) return t;
            }
        return null;
    }

    internal Component FindFirstOfType(Type type, bool includeInactive)
    {
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.activeInHierarchyField) continue;
                foreach (var c in o.components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
            }
        return null;
    }

    internal T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.activeInHierarchyField) continue;
                foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
            }
        return list.ToArray();
    }

    internal SceneObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            foreach (var s in loaded)
            {
                var o = s.FindPath(nameOrPath.TrimStart('/'));
                if (o != null && o.activeInHierarchyField) return o;
            }
            return null;
        }
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
                if (o.activeInHierarchyField && o.Name == nameOrPath) return o;
        return null;
    }

    internal SceneObject FindWithTag(string tag)
    {
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
                if (o.activeInHierarchyField && o.tag == tag) return o;
        return null;
    }

    internal SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in loaded)
            foreach (var o in s.AllObjects())
                if (o.activeInHierarchyField && o.tag == tag) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Resolves a path against the loaded scenes, including inactive objects.</summary>
    public SceneObject FindPathAnyState(string path)
    {
        foreach (var s in loaded)
        {
            var o = s.FindPath(path.TrimStart('/'));
            if (o != null) return o;
        }
        return null;
    }

    // ---- log ----

    internal void Publish(LogEntry e)
    {
        foreach (var sink in LogSinks.ToArray()) sink(e);
    }

    internal void ReportException(Exception ex, Component c, string where)
    {
        if (ex is TargetInvocationException tie && tie.InnerException != null) ex = tie.InnerException;
        var who = c is null ? where : $"{c.Path} in {where}";   // a destroyed component still has its path
        DebugLog.Error($"Exception in {who}: {ex.GetType().Name}: {ex.Message}", c);
    }
}
