/*
 * Plays a ControllerAsset on the bones below the controller's object. Assign builds the arrays
 * that depend on the asset and enters the default states. After that, Step is the frame's path: it
 * loads a changed asset path, lets Advance move the times, fades and transitions of the layers,
 * then has Evaluate write the pose, HandOverRootMotion pass on the movement and DispatchEvents
 * call the event methods queued on the way. State times are normalised, so 1 is one pass of the
 * state. Behaviour callbacks may assign another asset, which replaces the layers array, so code
 * after a callback checks that the array or asset is unchanged.
 */
using System.Numerics;
using System.Reflection;

namespace Rozede.Engine.Animation;

// The state machine, pose blending, root motion and clip events of a controller.
public partial class AnimationController
{
    /// <summary>Play state of one layer.</summary>
    sealed class LayerPlay
    {
        public LayerDef def;
        public float weight;
        public StateBehaviour[][] behaviours;   // per state

        public int state;
        public double time;                      // normalised, unbounded
        public bool fresh;                       // no event pass since the state (re)started

        public bool fading;
        public int from = -1;                    // the state fading out, or -1 for the frozen pose
        /// <summary>
        /// Normalised like time. Advance moves it on while from is a real state, so the old state
        /// keeps playing as it fades out.
        /// </summary>
        public double fromTime;
        /// <summary>
        /// fade is fadeElapsed / fadeSeconds held to 0..1, and is the weight of the incoming state;
        /// the outgoing side gets 1 - fade. With 0.1 s elapsed of 0.4 s, the new state counts 0.25
        /// and the old one 0.75.
        /// </summary>
        public float fadeSeconds, fadeElapsed, fade;

        /// <summary>
        /// Index k belongs to the state's leaves[k]. The arrays are sized for the asset's
        /// maxLeaves, so entries beyond the leaves of the present state can be left over from
        /// another state and must not be read.
        /// </summary>
        public float[] curW, fromW;              // leaf weights
        /// <summary>
        /// Root motion of the current step only: Advance resets it and AddRoot sums into it. rootW
        /// adds up the weights of the clips that have root motion, which tells HandOverRootMotion
        /// how far this layer covers the ones below.
        /// </summary>
        public Vector3 rootPos; public float rootYaw, rootW;

        // What the layer showed on its last evaluation, and the frozen copy an interrupted fade starts from.
        public Quaternion[] outRot, snapRot;
        public Vector3[] outPos, snapPos;
        /// <summary>
        /// How much of each bone the layer poses, 0 to 1. At 0 the bone is left to the layers
        /// below; between the two, the stored rotation or offset is the full value and the weight
        /// alone says how strongly it counts.
        /// </summary>
        public float[] outRotW, outPosW, snapRotW, snapPosW;
        // The out arrays hold nothing but identity and zero weights: the last evaluation found
        // nothing to pose, and the next one that finds nothing need not fill them again.
        public bool outEmpty;
    }

    ControllerAsset asset;
    /// <summary>
    /// The path last tried, whether or not it loaded. Step compares it with controller to notice a
    /// change.
    /// </summary>
    string loadedPath = "";
    /// <summary>
    /// Assign puts a new array here for each asset, so comparing references tells whether an asset
    /// was assigned in the meantime.
    /// </summary>
    LayerPlay[] layers = Array.Empty<LayerPlay>();
    /// <summary>
    /// In the order of the asset's Parameters, holding the same Param objects as the name
    /// dictionary. Conditions and blend trees read by index here and still see values set by name
    /// or id.
    /// </summary>
    Param[] assetParams = Array.Empty<Param>();

    /// <summary>
    /// In the order of the asset's BoneNames, as are the rest, acc and fin arrays. An entry is null
    /// when no bone of that name was found.
    /// </summary>
    Transform[] bones = Array.Empty<Transform>();
    Quaternion[] restRot = Array.Empty<Quaternion>();
    Vector3[] restPos = Array.Empty<Vector3>();
    /// <summary>
    /// acc holds the weighted sums of the one layer being evaluated; fin holds the blend of the
    /// layers so far. Both are relative to the rest pose, so identity and zero mean the bone at
    /// rest.
    /// </summary>
    Quaternion[] accRot = Array.Empty<Quaternion>(), finRot = Array.Empty<Quaternion>();
    Vector3[] accPos = Array.Empty<Vector3>(), finPos = Array.Empty<Vector3>();
    float[] accRotW = Array.Empty<float>(), accPosW = Array.Empty<float>();
    /// <summary>
    /// Scratch for callers that only want a state's length. Using it keeps the leaf weights in curW
    /// and fromW intact while a callback or query asks for state info.
    /// </summary>
    float[] queryW = Array.Empty<float>();
    // Per clip of the asset, per track: the key segment its rotation and position curves were
    // last sampled in (clips play forward in small steps, so the next sample is mostly there).
    int[][] segments = Array.Empty<int[]>();
    // Something was added into the acc arrays since they were last cleared.
    bool accUsed;
    // Tests only: every curve searched from scratch and every layer filled and cleared, the
    // way the shortcuts above must be indistinguishable from.
    internal bool plainEvaluation;
    // Shared by every controller: a model that a second controller takes over later (a
    // cutscene's) must start from the bones' real rest pose, not from the pose left on them.
    sealed class RestPose { public Vector3 pos; public Quaternion rot; }
    /// <summary>
    /// The table holds its keys weakly, so remembering a rest pose does not keep a bone's Transform
    /// alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, RestPose> restPose = new();

    /// <summary>
    /// Filled while the layers advance and emptied by DispatchEvents, so event methods run after
    /// the pose and the root motion of the step have been applied.
    /// </summary>
    readonly List<(ClipEvent e, AnimationClip clip)> pendingEvents = new(8);
    HashSet<string> warned;

    /// <summary>The asset being played, or null.</summary>
    public ControllerAsset Asset => asset;

    public int layerCount => layers.Length;

    // ---- asset ----

    /// <summary>
    /// Swaps the controller asset by content path; null or empty removes it: the bones then keep
    /// their pose and nothing advances. Every layer starts again in its default state; parameter
    /// values are kept by name.
    /// </summary>
    public void SetControllerAsset(string path)
    {
        controller = path ?? "";
        SyncAsset();
    }

    /// <summary>Plays an already loaded asset (null removes it), as <see cref="SetControllerAsset"/>.</summary>
    public void UseAsset(ControllerAsset a)
    {
        // Both paths are set together; otherwise the next Step would see a difference and load by
        // path over the asset given here.
        controller = a?.Path ?? "";
        loadedPath = controller;
        Assign(a);
    }

    void SyncAsset()
    {
        var want = controller ?? "";
        if (string.Equals(want, loadedPath, StringComparison.Ordinal)) return;
        // Recorded before loading, so a path that fails is reported once and not tried again on
        // each step. After one of the caught failures a stays null, and Assign then removes the
        // previous asset too.
        loadedPath = want;
        ControllerAsset a = null;
        if (want.Length > 0)
        {
            try { a = AnimationAssets.LoadController(want); }
            catch (Exception ex) when (ex is AnimationAssetException or IOException or UnauthorizedAccessException)
            {
                DebugLog.Error($"{sceneObject?.Path}: animation controller asset {want} cannot be used: {ex.Message}", this);
            }
        }
        Assign(a);
    }

    void Assign(ControllerAsset a)
    {
        // The states still playing are left while the old asset and layers are in place, because
        // Exit reads the state's name, length and behaviours from them.
        if (asset != null)
            for (int l = 0; l < layers.Length; l++) ExitPlaying(l);
        asset = a;
        if (a == null) { layers = Array.Empty<LayerPlay>(); return; }

        // Parameters the new asset lacks keep their entry and value but no longer count as
        // declared, which is what HasParameter reports.
        foreach (var p in parameters.Values) p.declared = false;
        // Entries may be replaced below: ids resolve by name again.
        Array.Clear(byId);
        assetParams = new Param[a.Parameters.Length];
        for (int i = 0; i < a.Parameters.Length; i++)
        {
            var def = a.Parameters[i];
            // An entry survives only if its kind matches. A float at 3.5 stays 3.5 whatever the
            // new default is; if the new asset declares that name as a bool, a fresh entry with
            // the default replaces it.
            if (!parameters.TryGetValue(def.Name, out var p) || p.kind != def.Kind)
            {
                p = new Param { kind = def.Kind, f = def.DefaultFloat, i = def.DefaultInt, b = def.DefaultBool };
                parameters[def.Name] = p;
            }
            p.declared = true;
            p.warned = false;
            assetParams[i] = p;
        }

        BindBones();
        int n = a.BoneNames.Length;
        accRot = new Quaternion[n]; finRot = new Quaternion[n];
        accPos = new Vector3[n]; finPos = new Vector3[n];
        accRotW = new float[n]; accPosW = new float[n];
        queryW = new float[a.maxLeaves];
        segments = new int[a.Clips.Length][];
        // Two slots per track: 2 * i for the rotation curve and 2 * i + 1 for the position curve.
        // They are only search hints, so layers playing the same clip at different times can share
        // them; a poor hint costs a search, not a wrong sample.
        for (int i = 0; i < segments.Length; i++) segments[i] = new int[a.Clips[i].tracks.Length * 2];
        accUsed = false;

        layers = new LayerPlay[a.Layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var def = a.Layers[l];
            // The base layer gets weight 1 whatever its definition says. fresh starts true so that
            // an event lying exactly at the start time is not missed.
            var L = new LayerPlay
            {
                def = def,
                weight = l == 0 ? 1f : def.Weight,
                behaviours = new StateBehaviour[def.States.Length][],
                curW = new float[a.maxLeaves], fromW = new float[a.maxLeaves],
                outRot = new Quaternion[n], snapRot = new Quaternion[n],
                outPos = new Vector3[n], snapPos = new Vector3[n],
                outRotW = new float[n], outPosW = new float[n], snapRotW = new float[n], snapPosW = new float[n],
                state = def.DefaultState, fresh = true,
            };
            for (int s = 0; s < def.States.Length; s++)
            {
                var bs = def.States[s].Behaviours;
                var inst = new StateBehaviour[bs.Length];
                for (int k = 0; k < bs.Length; k++) inst[k] = bs[k].Create();
                L.behaviours[s] = inst;
            }
            layers[l] = L;
        }
        // Entering waits until all layers exist, since a behaviour may query or play on any of
        // them. If one assigns another asset, that call has entered its own states and this loop
        // must stop.
        for (int l = 0; l < layers.Length && asset == a; l++) Enter(l, layers[l].state);
    }

    /// <summary>Finds the bones again by name under this object (after its model changed).</summary>
    public void Rebind()
    {
        if (asset != null) BindBones();
    }

    void BindBones()
    {
        var names = asset.BoneNames;
        // New arrays are made on each bind, so rest entries of bones that are gone cannot linger.
        // Only descendants are searched, not the controller's own object.
        bones = new Transform[names.Length];
        restRot = new Quaternion[names.Length];
        restPos = new Vector3[names.Length];
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        if (sceneObject != null)
            foreach (var child in transform.Children) Index(child, byName);
        for (int i = 0; i < names.Length; i++)
        {
            byName.TryGetValue(names[i], out var t);
            bones[i] = t;
            // A missing bone is not an error: Evaluate skips the null entry, and its tracks are
            // still summed but written nowhere.
            if (t == null) { restRot[i] = Quaternion.Identity; continue; }
            // The rest pose is read once per bone, before any asset moved it.
            var rest = restPose.GetValue(t, b => new RestPose { pos = b.localPosition, rot = b.localRotation });
            restPos[i] = rest.pos;
            restRot[i] = rest.rot;
        }
    }

    static void Index(Transform t, Dictionary<string, Transform> byName)
    {
        // Walks depth first, a parent before its children. When two bones share a name, the first
        // one met is kept.
        byName.TryAdd(t.Name, t);
        foreach (var c in t.Children) Index(c, byName);
    }

    // ---- state queries ----

    bool ValidLayer(int layer) => asset != null && layer >= 0 && layer < layers.Length;

    /// <summary>
    /// During a cross-fade this is the state fading in; the one fading out does not count.
    /// </summary>
    public bool IsInState(int layer, string stateName)
        => ValidLayer(layer) && layers[layer].def.States[layers[layer].state].Name == stateName;

    /// <summary>The state playing on the layer (the one fading in during a cross-fade), or null.</summary>
    public string GetCurrentStateName(int layer)
        => ValidLayer(layer) ? layers[layer].def.States[layers[layer].state].Name : null;

    /// <summary>
    /// Not wrapped: for a looping state 2.25 means a quarter of the way through the third pass.
    /// </summary>
    public float GetCurrentNormalizedTime(int layer) => ValidLayer(layer) ? (float)layers[layer].time : 0f;

    public AnimationStateInfo GetCurrentStateInfo(int layer)
        => ValidLayer(layer) ? Info(layer, layers[layer].state, layers[layer].time) : default;

    public bool IsInTransition(int layer) => ValidLayer(layer) && layers[layer].fading;

    /// <summary>How far the running cross-fade of the layer has come, 0 to 1; 0 when none runs.</summary>
    public float GetTransitionProgress(int layer) => ValidLayer(layer) && layers[layer].fading ? layers[layer].fade : 0f;

    public string GetLayerName(int layer) => ValidLayer(layer) ? layers[layer].def.Name : null;
    /// <summary>
    /// -1 when there is no asset.
    /// </summary>
    public int GetLayerIndex(string layerName) => asset?.FindLayer(layerName) ?? -1;
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? layers[layer].weight : 0f;

    /// <summary>Weight of an upper layer over the ones below; layer 0 always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer) && layer > 0) layers[layer].weight = MathX.Clamp01(weight);
    }

    AnimationStateInfo Info(int layer, int state, double time)
    {
        var s = layers[layer].def.States[state];
        // The length depends on the blend parameters at this moment, so two calls for the same
        // state can give different lengths.
        float len = Weights(s, queryW);
        return new AnimationStateInfo(s.Name, layer, (float)time, len, StateSpeed(s), s.loops);
    }

    // ---- playing states ----

    /// <summary>
    /// Cross-fades to a state over a fraction of the current state's length. Layer -1 picks the
    /// first layer that has the state. A cross-fade to the state already fading in is ignored.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Resolve(stateName, layer, out int l, out int s)) return;
        var L = layers[l];
        if (L.fading && L.state == s) return;
        // The length of the state being left, under the present blend weights, turns the fraction
        // into seconds: 0.25 of a 1.2 s state is a 0.3 s fade.
        float len = Weights(L.def.States[L.state], queryW);
        StartFade(l, s, normalizedDuration * len, normalizedTimeOffset);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>; the offset is in seconds of the destination.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Resolve(stateName, layer, out int l, out int s)) return;
        var L = layers[l];
        if (L.fading && L.state == s) return;
        // Here the length is that of the destination, needed to turn the offset into normalised
        // time: 0.3 s into a 1.5 s state is 0.2. Weights gives 1 for a state without length, so
        // the division holds.
        float len = Weights(L.def.States[s], queryW);
        StartFade(l, s, seconds, fixedTimeOffset / len);
    }

    /// <summary>Starts a state at once, at a normalised time, cutting any cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(stateName, layer, out int l, out int s)) return;
        // Playing the state that is already current restarts it: OnStateEnter runs again, but no
        // OnStateExit comes before it.
        PlayNow(l, s, normalizedTime);
    }

    bool Resolve(string stateName, int layer, out int l, out int s)
    {
        l = -1; s = -1;
        if (asset == null || stateName == null) return false;
        // A given layer is the only one searched, and an index past the end fails like an unknown
        // name. With a negative layer the search runs from layer 0 up and l is left at the layer
        // that has the state.
        if (layer >= 0)
        {
            if (layer < layers.Length) { l = layer; s = layers[layer].def.FindState(stateName); }
        }
        else
        {
            for (int i = 0; i < layers.Length && s < 0; i++) { s = layers[i].def.FindState(stateName); l = i; }
        }
        if (s >= 0) return true;
        // The layer is part of the key, so each pair of layer and name warns once per controller,
        // even if a script asks every frame. A null name fails silently.
        WarnOnce("state:" + layer + ":" + stateName, $"{sceneObject?.Path}: {asset.Path} has no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}.");
        return false;
    }

    void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(key)) DebugLog.Warning(message, this);
    }

    void StartFade(int l, int to, float seconds, float offset)
    {
        // Written as a negation so that NaN, as well as zero and negative durations, starts the
        // state at once.
        if (!(seconds > 0f)) { PlayNow(l, to, offset); return; }
        var L = layers[l];
        if (L.fading)
        {
            // Interrupted: fade out from what the layer showed last.
            Array.Copy(L.outRot, L.snapRot, L.outRot.Length);
            Array.Copy(L.outPos, L.snapPos, L.outPos.Length);
            Array.Copy(L.outRotW, L.snapRotW, L.outRotW.Length);
            Array.Copy(L.outPosW, L.snapPosW, L.outPosW.Length);
            // The two old states and their times are taken before the fields change, because the
            // exit callbacks below need them while queries made inside those callbacks must
            // already see the new state.
            int a = L.from, b = L.state;
            double at = L.fromTime, bt = L.time;
            // With from at -1, Evaluate fades out the snapshot instead of a playing state, so the
            // pose does not jump when the interrupting fade begins.
            L.from = -1;
            L.state = to; L.time = offset; L.fresh = true;
            L.fadeElapsed = 0f; L.fade = 0f; L.fadeSeconds = seconds;
            // The a != b test keeps a state that was fading into itself from being left twice, and
            // a state that is the new destination is not left at all.
            if (a >= 0 && a != to && a != b) Exit(l, a, at);
            if (b != to) Exit(l, b, bt);
        }
        else
        {
            // The old state goes on playing and is not left yet; Advance calls its exit once the
            // fade is complete.
            L.from = L.state; L.fromTime = L.time;
            L.state = to; L.time = offset; L.fresh = true;
            L.fading = true; L.fadeElapsed = 0f; L.fade = 0f; L.fadeSeconds = seconds;
        }
        if (Still(l, L)) Enter(l, to);
    }

    void PlayNow(int l, int to, float normalizedTime)
    {
        var L = layers[l];
        // Up to two states stop here: the one fading out, if a real one, and the current one. They
        // are noted first since the layer is switched before their exit callbacks run.
        int a = L.fading ? L.from : -1, b = L.state;
        double at = L.fromTime, bt = L.time;
        bool wasFading = L.fading;
        L.fading = false; L.from = -1; L.fade = 0f;
        L.state = to; L.time = normalizedTime; L.fresh = true;
        if (wasFading && a >= 0 && a != to && a != b) Exit(l, a, at);
        if (b != to) Exit(l, b, bt);
        if (Still(l, L)) Enter(l, to);
    }

    // A behaviour may swap the asset from inside a callback: later callbacks of the old one are skipped.
    bool Still(int l, LayerPlay L) => l < layers.Length && layers[l] == L;

    void Enter(int l, int s)
    {
        var bs = layers[l].behaviours[s];
        if (bs.Length == 0) return;
        var info = Info(l, s, layers[l].time);
        // Remembered so the loop ends when a behaviour assigns another asset. An exception is
        // reported and the remaining behaviours still run.
        var mine = layers;
        for (int i = 0; i < bs.Length && layers == mine; i++)
        {
            try { bs[i].OnStateEnter(this, info, l); }
            catch (Exception ex) { Runtime.Current.ReportException(ex, this, $"{bs[i].GetType().Name}.OnStateEnter"); }
        }
    }

    void Exit(int l, int s, double time)
    {
        var bs = layers[l].behaviours[s];
        if (bs.Length == 0) return;
        // The time comes in as an argument because the layer's own time may already be that of the
        // state that follows.
        var info = Info(l, s, time);
        var mine = layers;
        for (int i = 0; i < bs.Length && layers == mine; i++)
        {
            try { bs[i].OnStateExit(this, info, l); }
            catch (Exception ex) { Runtime.Current.ReportException(ex, this, $"{bs[i].GetType().Name}.OnStateExit"); }
        }
    }

    void Update(int l, int s, double time)
    {
        var bs = layers[l].behaviours[s];
        if (bs.Length == 0) return;
        var info = Info(l, s, time);
        var mine = layers;
        for (int i = 0; i < bs.Length && layers == mine; i++)
        {
            try { bs[i].OnStateUpdate(this, info, l); }
            catch (Exception ex) { Runtime.Current.ReportException(ex, this, $"{bs[i].GetType().Name}.OnStateUpdate"); }
        }
    }

    void ExitPlaying(int l)
    {
        var L = layers[l];
        // A state fading into itself is both from and state, and is left only once.
        if (L.fading && L.from >= 0 && L.from != L.state) Exit(l, L.from, L.fromTime);
        Exit(l, L.state, L.time);
    }

    // ---- blend weights ----

    float StateSpeed(StateDef s)
        => s.speedParameterIndex >= 0 ? s.Speed * assetParams[s.speedParameterIndex].f : s.Speed;

    /// <summary>Fills the leaf weights of a state and returns its length in seconds (1 for an empty state).</summary>
    float Weights(StateDef s, float[] w)
    {
        // An empty state has no weights to fill and counts as one second long, so callers can
        // always divide by the result.
        if (s.Motion == null || s.leaves.Length == 0) return 1f;
        Fill(s.Motion, 1f, w);
        float len = 0f;
        var leaves = s.leaves;
        // The weighted mean of the clip lengths: clips of 1.0 s and 0.6 s at half weight each give
        // 0.8 s. The normalised time therefore runs faster as a blend moves towards its shorter
        // clips.
        for (int i = 0; i < leaves.Length; i++) len += w[i] * leaves[i].Clip.Length;
        return len > 1e-6f ? len : 1f;
    }

    void Fill(Motion m, float weight, float[] w)
    {
        if (m is ClipMotion) { w[m.firstLeaf] = weight; return; }
        var bt = (BlendTree1D)m;
        // The leaves of a tree lie side by side, so its whole range is zeroed first. Children not
        // chosen below then keep weight 0 rather than a value from an earlier call.
        for (int i = m.firstLeaf; i < m.firstLeaf + m.leafCount; i++) w[i] = 0f;
        int n = bt.Children.Length;
        if (n == 0 || weight <= 0f) return;
        float v = assetParams[bt.parameterIndex].f;
        var th = bt.Thresholds;
        // Below the first threshold, or above the last, the end child takes the whole weight;
        // there is no extrapolation.
        if (n == 1 || v <= th[0]) { Fill(bt.Children[0], weight, w); return; }
        if (v >= th[n - 1]) { Fill(bt.Children[n - 1], weight, w); return; }
        // Finds the pair of thresholds around v, which must be in ascending order. For thresholds
        // 0, 2, 6 and v = 3, k is 1 and a is 0.25, so the middle child gets 0.75 of the weight and
        // the last 0.25. Since v lies below th[k + 1] and not below th[k], the divisor is above
        // zero.
        int k = 0;
        while (k < n - 2 && v >= th[k + 1]) k++;
        float a = (v - th[k]) / (th[k + 1] - th[k]);
        Fill(bt.Children[k], weight * (1f - a), w);
        Fill(bt.Children[k + 1], weight * a, w);
    }

    // ---- the animation step ----

    /// <summary>One animation step: advance, transitions, pose, root motion hand-over, clip events.</summary>
    internal void Step(float frameTime)
    {
        if (!string.Equals(controller ?? "", loadedPath, StringComparison.Ordinal)) SyncAsset();
        var a = asset;
        if (a == null) return;
        // Playback speed scales times and fades alike. HandOverRootMotion gets the unscaled frame
        // time, since velocity is measured against real movement per frame.
        float dt = frameTime * speed;
        for (int l = 0; l < layers.Length; l++)
        {
            Advance(l, dt);
            // The asset was swapped or removed by a callback, so the rest of this step would mix
            // old and new data; the new asset is posed from the next step on.
            if (asset != a) return;
        }
        Evaluate();
        HandOverRootMotion(frameTime);
        DispatchEvents();
    }

    void Advance(int l, float dt)
    {
        var L = layers[l];
        var states = L.def.States;
        var mine = layers;

        var cur = states[L.state];
        float lenC = Weights(cur, L.curW);
        double prevC = L.time;
        // Seconds become a share of the state's length: 0.02 s at speed 1.5 in a 0.6 s state adds
        // 0.05. The time before the step is kept in prevC because root motion, events and exit
        // times look at the interval between the two.
        L.time += dt * StateSpeed(cur) / lenC;

        StateDef from = null;
        double prevF = 0;
        if (L.fading)
        {
            // The absolute value lets a fade finish while playback runs backwards. Elapsed time
            // follows the controller speed but not the speed of the states.
            L.fadeElapsed += MathF.Abs(dt);
            L.fade = L.fadeSeconds > 0f ? MathX.Clamp01(L.fadeElapsed / L.fadeSeconds) : 1f;
            if (L.from >= 0)
            {
                from = states[L.from];
                float lenF = Weights(from, L.fromW);
                prevF = L.fromTime;
                L.fromTime += dt * StateSpeed(from) / lenF;
            }
        }
        float f = L.fading ? L.fade : 1f;

        L.rootPos = Vector3.Zero; L.rootYaw = 0f; L.rootW = 0f;
        // Root motion is shared out with the same weights as the pose: f to the incoming state and
        // 1 - f to the outgoing one. A frozen snapshot adds none.
        AddRoot(L, cur, L.curW, prevC, L.time, f);
        if (from != null) AddRoot(L, from, L.fromW, prevF, L.fromTime, 1f - f);
        QueueEvents(L, cur, prevC, L.time);

        // The fade is over: the state it came from stops playing.
        if (L.fading && L.fade >= 1f)
        {
            int gone = L.from;
            double goneTime = L.fromTime;
            L.fading = false; L.from = -1;
            if (gone >= 0 && gone != L.state) Exit(l, gone, goneTime);
            if (layers != mine) return;
        }

        // Behaviours run before the transitions are tested, so a parameter or trigger set in
        // OnStateUpdate can start a transition in the same step.
        Update(l, L.state, L.time);
        if (layers != mine) return;
        if (L.fading && L.from >= 0 && L.from != L.state)
        {
            Update(l, L.from, L.fromTime);
            if (layers != mine) return;
        }

        TryTransitions(l, prevC);
    }

    void TryTransitions(int l, double prevC)
    {
        var L = layers[l];
        var cur = L.def.States[L.state];
        var any = L.def.AnyState;
        // Any-state transitions go first and are tested even during a fade, so they can interrupt
        // one; the state's own wait until the fade is over. In both lists the first that passes is
        // taken.
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // While a fade runs, its destination is never chosen again, even if the transition may
            // go to itself; otherwise a condition that stays true would restart the fade on each
            // step.
            if (t.To == L.state && (L.fading || !t.CanTransitionToSelf)) continue;
            if (Passes(t, cur, prevC, L.time)) { Take(l, t, cur); return; }
        }
        if (L.fading) return;
        var own = cur.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (Passes(t, cur, prevC, L.time)) { Take(l, t, cur); return; }
        }
    }

    bool Passes(TransitionDef t, StateDef source, double prev, double now)
    {
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            // With e = 0.75, a step from 2.7 to 2.8 passes, as the floors of 1.95 and 2.05 are 1
            // and 2. The next step, 2.8 to 2.9, stays within one floor and does not. Other states,
            // and exit times of 1 or more, only need to have reached the time, and the way then
            // stays open.
            if (source.loops && e < 1.0)
            {
                // Each loop passes the exit point once; the transition may go only then.
                if (!(Math.Floor(now - e) > Math.Floor(prev - e))) return false;
            }
            else if (now < e) return false;
        }
        // All conditions must hold, and an empty list passes, leaving the exit time alone to
        // decide.
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            var p = assetParams[c.Parameter];
            // Greater and Less read whichever number the parameter's kind uses. Equals and
            // NotEquals compare integers, with the threshold cut to a whole number: 2.9 is tested
            // as 2.
            bool ok = c.Mode switch
            {
                ConditionMode.Greater => (p.kind == AnimatorParameterType.Int ? p.i : p.f) > c.Threshold,
                ConditionMode.Less => (p.kind == AnimatorParameterType.Int ? p.i : p.f) < c.Threshold,
                ConditionMode.Equals => p.i == (int)c.Threshold,
                ConditionMode.NotEquals => p.i != (int)c.Threshold,
                ConditionMode.IfTrue => p.b,
                ConditionMode.IfFalse => !p.b,
                _ => p.b,   // trigger
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(int l, TransitionDef t, StateDef source)
    {
        // The transition uses up the triggers it tested.
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Trigger) assetParams[c.Parameter].b = false;
        // Unless fixed, the duration is a fraction of the source state's present length: 0.25 of
        // 0.8 s gives 0.2 s.
        float seconds = t.FixedDuration ? t.Duration : t.Duration * Weights(source, queryW);
        StartFade(l, t.To, seconds, t.Offset);
    }

    void AddRoot(LayerPlay L, StateDef s, float[] w, double prev, double now, float fw)
    {
        var leaves = s.leaves;
        if (leaves.Length == 0 || fw <= 0f) return;
        // The scale applies to displacement only; yaw is added unscaled.
        float scale = asset.RootMotionScale * s.RootMotionScale;
        for (int k = 0; k < leaves.Length; k++)
        {
            float wk = w[k] * fw;
            var clip = leaves[k].Clip;
            if (wk <= 0f || !clip.HasRootMotion) continue;
            // Each clip is read at the same normalised time, stretched to its own length, which
            // keeps clips of different lengths in phase. At 2.5 a clip of 1.2 s is at 3.0 s; the
            // delta methods take such unwrapped times.
            double a = prev * clip.Length, b = now * clip.Length;
            L.rootPos += clip.RootPositionDelta(a, b) * (wk * scale);
            L.rootYaw += clip.RootYawDelta(a, b) * wk;
            L.rootW += wk;
        }
    }

    // Events come from the clip that weighs most in the state playing (the one fading in), so a
    // blend of two walks does not step twice.
    void QueueEvents(LayerPlay L, StateDef s, double prev, double now)
    {
        var leaves = s.leaves;
        // With time standing still or running backwards nothing is queued, and fresh stays set for
        // the first step that does move forward.
        if (leaves.Length == 0 || !(now > prev)) return;
        bool fresh = L.fresh;
        L.fresh = false;
        // On equal weights the leaf with the lower index wins.
        int best = 0;
        for (int k = 1; k < leaves.Length; k++) if (L.curW[k] > L.curW[best]) best = k;
        var clip = leaves[best].Clip;
        var evs = clip.events;
        if (evs.Length == 0) return;
        double len = clip.Length, a = prev * len, b = now * len;
        for (int i = 0; i < evs.Length; i++)
        {
            double et = evs[i].Time;
            bool hit;
            if (clip.Loop)
            {
                // x is how many loops lie between the event and the start of the step, and k picks
                // its next repeat. For length 1, event 0.2 and a step from 1.1 to 1.3, x is 0.9
                // and k is 1, so 1.2 is a hit. An event exactly at the start counts only when
                // fresh, because the step before has already fired it; the small margin absorbs
                // rounding at that border. One event is queued at most once per step.
                double x = (a - et) / len;
                double k = fresh ? Math.Ceiling(x - 1e-9) : Math.Floor(x + 1e-9) + 1;
                hit = et + k * len <= b + 1e-9;
            }
            else hit = (fresh ? a <= et + 1e-9 : a < et - 1e-9) && et <= b + 1e-9;
            if (hit) pendingEvents.Add((evs[i], clip));
        }
    }

    void Evaluate()
    {
        int n = bones.Length;
        // Starting from identity and zero brings a bone that no layer poses back to its rest
        // rotation, instead of leaving the last frame's.
        for (int b = 0; b < n; b++) { finRot[b] = Quaternion.Identity; finPos[b] = Vector3.Zero; }
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            if (accUsed || plainEvaluation)
            {
                Array.Clear(accRot); Array.Clear(accPos); Array.Clear(accRotW); Array.Clear(accPosW);
                accUsed = false;
            }
            var cur = L.def.States[L.state];
            float f = L.fading ? L.fade : 1f;
            // Filled again because a transition may have changed the state since Advance, and a
            // callback may have changed the parameters.
            Weights(cur, L.curW);
            Accumulate(cur, L.curW, L.time, f);
            if (L.fading)
            {
                if (L.from >= 0)
                {
                    var from = L.def.States[L.from];
                    Weights(from, L.fromW);
                    Accumulate(from, L.fromW, L.fromTime, 1f - f);
                }
                else AccumulateSnapshot(L, 1f - f);
            }
            // Nothing posed on this layer (an empty state, weights of zero): each bone would
            // get identity at weight zero again, and nothing below would change.
            if (!accUsed && L.outEmpty && !plainEvaluation) continue;
            // The loop below still runs on the first empty evaluation, writing identity and zero
            // weights to the out arrays; only later empty ones may skip it.
            L.outEmpty = !accUsed;
            float lw = l == 0 ? 1f : L.weight;
            // Locals: the arrays are loaded once, not after every store into one of them.
            var aRot = accRot; var aPos = accPos; var aRotW = accRotW; var aPosW = accPosW;
            var oRot = L.outRot; var oPos = L.outPos; var oRotW = L.outRotW; var oPosW = L.outPosW;
            var fRot = finRot; var fPos = finPos;
            for (int b = 0; b < n; b++)
            {
                float rw = aRotW[b];
                // The sum of sign-aligned, weighted quaternions only needs normalising to become
                // the blended rotation. Its weight is kept apart, so a half-weighted bone stores
                // its full rotation with 0.5.
                var q = rw > 0f ? Quaternion.Normalize(aRot[b]) : Quaternion.Identity;
                float orw = MathF.Min(rw, 1f);
                oRot[b] = q; oRotW[b] = orw;
                float pw = aPosW[b];
                // Positions are a plain sum and must be divided by their weight to give the
                // average offset.
                var p = pw > 0f ? aPos[b] / pw : Vector3.Zero;
                float opw = MathF.Min(pw, 1f);
                oPos[b] = p; oPosW[b] = opw;

                float ar = lw * orw;
                if (ar > 0f)
                {
                    if (ar >= 0.99999f) fRot[b] = q;
                    else
                    {
                        var fr = fRot[b];
                        // q and -q are the same rotation; flipping to the nearer sign makes the
                        // blend take the short way. The out array already holds the unflipped
                        // value.
                        if (Quaternion.Dot(fr, q) < 0f) q = -q;
                        fRot[b] = Quaternion.Normalize(fr * (1f - ar) + q * ar);
                    }
                }
                // The layer covers the ones below by its weight times the bone's: an offset of 2
                // below and 6 here at 0.25 gives 3. At 0 the lower result is left as it is.
                float ap = lw * opw;
                if (ap > 0f) fPos[b] = fPos[b] * (1f - ap) + p * ap;
            }
        }
        // Positions are written only for the bones marked here, so the others keep a local
        // position set elsewhere. Rotations are written for each bone found.
        var positioned = asset.bonePositioned;
        var bs = bones; var rRot = restRot; var rPos = restPos; var fr2 = finRot; var fp2 = finPos;
        for (int b = 0; b < n; b++)
        {
            var t = bs[b];
            if (t is null || t.IsDestroyed) continue;
            t.localRotation = TransformMath.Multiply(rRot[b], fr2[b]);
            if (positioned[b]) t.localPosition = rPos[b] + fp2[b];
        }
    }

    void Accumulate(StateDef s, float[] w, double time, float fw)
    {
        var leaves = s.leaves;
        if (fw <= 0f) return;
        // Scales the position keys of the bones as well as the root motion, so both stay in
        // proportion.
        float scale = asset.RootMotionScale * s.RootMotionScale;
        for (int k = 0; k < leaves.Length; k++)
        {
            float wk = w[k] * fw;
            if (wk <= 0f) continue;
            var clip = leaves[k].Clip;
            float ct = clip.LocalTime(time * clip.Length);
            // Leads from a track of this clip to its index in the bone arrays.
            var map = asset.clipTrackBone[leaves[k].clipIndex];
            var seg = segments[leaves[k].clipIndex];
            // -1 makes the hinted search start afresh, which the plain mode needs for its
            // comparison.
            if (plainEvaluation) Array.Fill(seg, -1);
            var tracks = clip.tracks;
            if (tracks.Length > 0) accUsed = true;
            var aRot = accRot; var aPos = accPos; var aRotW = accRotW; var aPosW = accPosW;
            for (int i = 0; i < tracks.Length; i++)
            {
                int b = map[i];
                var tr = tracks[i];
                if (tr.Rotation != null)
                {
                    var q = tr.Rotation.Sample(ct, ref seg[2 * i]);
                    float rw = aRotW[b];
                    // Signs are aligned with the sum so far, or with identity for the first
                    // contribution. Without this, two nearly equal rotations of opposite sign
                    // would cancel out in the sum.
                    var reference = rw > 0f ? aRot[b] : Quaternion.Identity;
                    if (Quaternion.Dot(reference, q) < 0f) q = -q;
                    aRot[b] += q * wk;
                    aRotW[b] = rw + wk;
                }
                if (tr.Position != null)
                {
                    // The scale goes into the sum but not into the weight, so it survives the
                    // division by weight in Evaluate.
                    aPos[b] += tr.Position.Sample(ct, ref seg[2 * i + 1]) * (scale * wk);
                    aPosW[b] += wk;
                }
            }
        }
    }

    void AccumulateSnapshot(LayerPlay L, float g)
    {
        if (g <= 0f) return;
        for (int b = 0; b < accRot.Length; b++)
        {
            // The stored weight fades with g, so a bone only partly posed by the snapshot counts
            // less: 0.8 at g = 0.25 adds 0.2.
            float rw = L.snapRotW[b] * g;
            if (rw > 0f)
            {
                accUsed = true;
                var q = L.snapRot[b];
                var reference = accRotW[b] > 0f ? accRot[b] : Quaternion.Identity;
                if (Quaternion.Dot(reference, q) < 0f) q = -q;
                accRot[b] += q * rw;
                accRotW[b] += rw;
            }
            float pw = L.snapPosW[b] * g;
            if (pw > 0f)
            {
                accUsed = true;
                accPos[b] += L.snapPos[b] * pw;
                accPosW[b] += pw;
            }
        }
    }

    // ---- root motion ----

    readonly List<IRootMotionReceiver> receivers = new(2);
    /// <summary>
    /// -1 matches no component count and so forces the first scan.
    /// </summary>
    int receiverScanCount = -1;

    void HandOverRootMotion(float frameTime)
    {
        var local = Vector3.Zero; float yaw = 0f;
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            // The share of the lower layers' motion that this layer replaces. rootPos and rootYaw
            // already contain the clip and fade weights, so below they are multiplied by the layer
            // weight alone. With layer weight 0.5 and rootW 0.5, a is 0.25 and three quarters of
            // the motion below remain.
            float a = (l == 0 ? 1f : L.weight) * MathF.Min(L.rootW, 1f);
            if (a <= 0f) continue;
            float lw = l == 0 ? 1f : L.weight;
            local = local * (1f - a) + L.rootPos * lw;
            yaw = yaw * (1f - a) + L.rootYaw * lw;
        }
        var t = transform;
        var rot = t.rotation;
        // Scaled in the character's own frame first and only then turned into world space.
        var dp = TransformMath.Rotate(local * t.lossyScale, rot);
        // The yaw is about the character's own up axis. Enclosing it between the rotation and its
        // inverse makes a world-space turn, so that dr times the old rotation equals the old
        // rotation times the yaw.
        var dr = yaw == 0f ? Quaternion.Identity
            : Quaternion.Normalize(TransformMath.Multiply(TransformMath.Multiply(rot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad)), Quaternion.Inverse(rot)));
        deltaPosition = dp;
        deltaRotation = dr;
        velocity = frameTime > 0f ? dp / frameTime : Vector3.Zero;

        ScanReceivers();
        bool handed = false;
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            var c = (Component)r;
            // Destroyed and disabled receivers do not count as handed to, so with none active the
            // controller can move the object itself.
            if (c.IsDestroyed || !c.enabled) continue;
            // Set before the call: a receiver that throws still owns the motion, and it is not
            // applied a second time below.
            handed = true;
            try { r.RootMotionStep(dp, dr); }
            catch (Exception ex) { Runtime.Current.ReportException(ex, c, "RootMotionStep"); }
        }
        if (!handed && applyRootMotion)
        {
            // Nothing is written when there is no motion, which leaves the transform untouched for
            // clips without root motion.
            if (dp != Vector3.Zero) t.position += dp;
            if (yaw != 0f) t.rotation = TransformMath.Multiply(dr, rot);
        }
    }

    void ScanReceivers()
    {
        var comps = sceneObject.components;
        // The list is rebuilt only when the number of components changes or a known receiver is
        // destroyed, sparing a type test of each component on each step.
        bool stale = comps.Count != receiverScanCount;
        for (int i = 0; i < receivers.Count && !stale; i++) stale = ((Component)receivers[i]).IsDestroyed;
        if (!stale) return;
        receivers.Clear();
        foreach (var c in comps)
            if (c is IRootMotionReceiver r && !c.IsDestroyed) receivers.Add(r);
        receiverScanCount = comps.Count;
    }

    // ---- clip events ----

    sealed class Receiver
    {
        /// <summary>
        /// Bind sets exactly one of the four delegates, and DispatchEvents calls the one that is
        /// there.
        /// </summary>
        public Component target;
        public Action call;
        public Action<string> callString;
        public Action<int> callInt;
        public Action<float> callFloat;
    }

    /// <summary>
    /// Keyed by argument kind too, because the same method name can bind to different overloads. An
    /// empty result is stored as well, so an event without a receiver is not searched by reflection
    /// each time.
    /// </summary>
    Dictionary<(string, ClipEventArgument), Receiver[]> eventReceivers;
    int eventScanCount = -1;

    void DispatchEvents()
    {
        if (pendingEvents.Count == 0) return;
        var comps = sceneObject.components;
        // A changed number of components drops the whole cache, so methods of added components are
        // found at the next event.
        if (eventReceivers == null || comps.Count != eventScanCount)
        {
            eventReceivers = new Dictionary<(string, ClipEventArgument), Receiver[]>();
            eventScanCount = comps.Count;
        }
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var (e, clip) = pendingEvents[i];
            var key = (e.Name, e.Argument);
            if (!eventReceivers.TryGetValue(key, out var rs))
            {
                eventReceivers[key] = rs = FindReceivers(e);
                if (rs.Length == 0)
                    WarnOnce("event:" + e.Name, $"{sceneObject.Path}: animation event '{e.Name}' of {clip.Path} has no receiver (no method {e.Name} on the object's components).");
            }
            foreach (var r in rs)
            {
                // The target may have been destroyed since it was cached, or by an event called
                // just before.
                if (r.target.IsDestroyed) continue;
                try
                {
                    if (r.call != null) r.call();
                    else if (r.callString != null) r.callString(e.StringValue);
                    else if (r.callInt != null) r.callInt(e.IntValue);
                    else r.callFloat(e.FloatValue);
                }
                catch (Exception ex) { Runtime.Current.ReportException(ex, r.target, e.Name); }
            }
        }
        pendingEvents.Clear();
    }

    Receiver[] FindReceivers(ClipEvent e)
    {
        var list = new List<Receiver>();
        foreach (var c in sceneObject.components)
        {
            // Each component yields at most one receiver, and several components may answer the
            // same event in component order.
            if (c is Transform || c.IsDestroyed) continue;
            var r = Bind(c, e);
            if (r != null) list.Add(r);
        }
        return list.ToArray();
    }

    // The event's argument picks the overload: one of its own type first, then none, then the others.
    static Receiver Bind(Component c, ClipEvent e)
    {
        // null stands for a method without parameters. When the overload found takes another type
        // than the event's argument, it receives the event's value field of that type, not a
        // conversion.
        Type[] order = e.Argument switch
        {
            ClipEventArgument.String => new[] { typeof(string), null, typeof(int), typeof(float) },
            ClipEventArgument.Int => new[] { typeof(int), typeof(float), null, typeof(string) },
            ClipEventArgument.Float => new[] { typeof(float), null, typeof(int), typeof(string) },
            _ => new[] { null, typeof(string), typeof(int), typeof(float) },
        };
        foreach (var want in order)
        {
            var m = FindMethod(c.GetType(), e.Name, want);
            if (m == null) continue;
            // The delegate is bound to the component once, so repeated events avoid a reflective
            // call.
            var r = new Receiver { target = c };
            if (want == null) r.call = (Action)m.CreateDelegate(typeof(Action), c);
            else if (want == typeof(string)) r.callString = (Action<string>)m.CreateDelegate(typeof(Action<string>), c);
            else if (want == typeof(int)) r.callInt = (Action<int>)m.CreateDelegate(typeof(Action<int>), c);
            else r.callFloat = (Action<float>)m.CreateDelegate(typeof(Action<float>), c);
            return r;
        }
        return null;
    }

    static MethodInfo FindMethod(Type t, string name, Type param)
    {
        var sig = param == null ? Type.EmptyTypes : new[] { param };
        // Goes from the component's own class up to, but not including, Component. Looking at each
        // class separately also finds private methods of base classes, which a lookup on the
        // derived type would not return, and lets the most derived match win.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, sig, null);
            // A method that returns a value or is generic does not fit the delegates, so the
            // search goes on in the base class.
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters) return m;
        }
        return null;
    }
}
