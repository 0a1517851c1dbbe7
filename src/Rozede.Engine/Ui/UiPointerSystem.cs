using System.Numerics;
using System.Runtime.CompilerServices;
using Rozede.Engine.Audio;

namespace Rozede.Engine.Ui;

/// <summary>One pointer as a host sees it this update: a mouse button or a finger.</summary>
/// <param name="Id">Stable while the pointer is down; a finger's id may be reused after it lifts.</param>
/// <param name="Position">Window pixels, origin top left.</param>
/// <param name="Down">Pressed now. A mouse that only hovers is reported with Down false.</param>
/// <param name="UsesUi">False for pointers that only turn the camera (the right mouse button).</param>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down, bool UsesUi = true);

/// <summary>
/// Pointer rules of the UI: the top-most element under a pointer takes the press; a button or
/// toggle clicks when the same pointer is released over it; touch buttons press their input
/// button while held; touch sticks write their axes while dragged and 0 on release; a drag that
/// begins inside a scroll view scrolls it (and cancels a press on a button inside it); a press on
/// no UI element is a free drag that hosts turn into camera input.
/// </summary>
public sealed class UiPointerSystem
{
    static readonly ConditionalWeakTable<Runtime, UiPointerSystem> perRuntime = new();

    /// <summary>Played on every pointer click of a button or toggle (a file under content/sounds; empty for none).</summary>
    public static string ClickSound = "ui-click.wav";
    /// <summary>How far (reference pixels) a pointer must move before a press inside a scroll view becomes a scroll.</summary>
    public const float DragThreshold = 12f;

    sealed class Track
    {
        public int id;
        public bool down, usesUi;
        public Vector2 position, pressPosition;
        public Component handler;      // pressed button, toggle, touch button or stick
        public ScrollView scroll;      // scroll view around the press, if any
        public bool scrolling, free;
        public string source;
    }

    readonly Runtime rt;
    readonly Dictionary<int, Track> tracks = new();
    readonly HashSet<Component> overNow = new();
    readonly HashSet<Component> overBefore = new();
    List<UiNode> nodes = new();
    Vector2 screen;

    UiPointerSystem(Runtime rt) { this.rt = rt; }

    public static UiPointerSystem For(Runtime rt) => perRuntime.GetValue(rt, r => new UiPointerSystem(r));

    /// <summary>Sum of this update's movement of pointers pressed on no UI element, in reference pixels (+Y up).</summary>
    public Vector2 FreeDragDelta { get; private set; }

    /// <summary>The element layout of the last update.</summary>
    public IReadOnlyList<UiNode> Nodes => nodes;

    /// <summary>
    /// Runs one update. Pointers missing from <paramref name="pointers"/> that were down count as
    /// released where they were last seen (a finger lifted). <paramref name="wheel"/> is in notches,
    /// positive away from the user, applied at <paramref name="wheelPosition"/>.
    /// </summary>
    public void Process(Vector2 screenSize, IReadOnlyList<PointerSample> pointers, float wheel = 0f, Vector2 wheelPosition = default)
    {
        screen = screenSize;
        nodes = UiLayout.Collect(rt, screenSize);
        FreeDragDelta = Vector2.Zero;
        overBefore.Clear();
        foreach (var c in overNow) overBefore.Add(c);
        overNow.Clear();

        var seen = new HashSet<int>();
        foreach (var p in pointers)
        {
            seen.Add(p.Id);
            if (!tracks.TryGetValue(p.Id, out var t))
                tracks[p.Id] = t = new Track { id = p.Id, position = p.Position, source = "pointer" + p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            t.usesUi = p.UsesUi;
            if (p.Down && !t.down) Press(t, p.Position);
            else if (p.Down && t.down) Move(t, p.Position);
            else if (!p.Down && t.down) Release(t, p.Position);
            t.position = p.Position;
            if (p.UsesUi) MarkOver(t);
        }
        foreach (var t in tracks.Values.ToArray())
            if (!seen.Contains(t.id))
            {
                if (t.down) Release(t, t.position);
                tracks.Remove(t.id);
            }

        if (wheel != 0f)
        {
            var hit = UiLayout.HitTest(nodes, wheelPosition);
            var sv = hit == null ? null : FindUp<ScrollView>(hit.sceneObject);
            // A notch away from the user shows what lies above: the content moves down.
            if (sv != null && InteractionAllowed(sv)) sv.ScrollBy(new Vector2(0f, -wheel * sv.scrollSensitivity), screen);
        }

        foreach (var c in overBefore) if (!overNow.Contains(c)) SetOver(c, false);
        foreach (var c in overNow) SetOver(c, true);
    }

    /// <summary>Whether a window point is over a UI element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 point) => UiLayout.HitTest(nodes, point) != null;

    /// <summary>Releases every pointer now (focus lost, scene change): no clicks, sticks and buttons let go.</summary>
    public void CancelAll()
    {
        foreach (var t in tracks.Values) Cancel(t);
        tracks.Clear();
        foreach (var c in overNow) SetOver(c, false);
        overNow.Clear();
    }

    // ---- the three events ----

    void Press(Track t, Vector2 pos)
    {
        t.down = true;
        t.pressPosition = pos;
        t.position = pos;
        t.handler = null; t.scroll = null; t.scrolling = false;
        var hit = UiLayout.HitTest(nodes, pos);
        t.free = hit == null;
        if (hit == null || !t.usesUi) return;

        var handler = FindHandler(hit.sceneObject);
        t.scroll = FindUp<ScrollView>(hit.sceneObject);
        if (t.scroll != null && !InteractionAllowed(t.scroll)) t.scroll = null;
        switch (handler)
        {
            case TouchStick stick when stick.IsInteractable():
                t.handler = stick;
                stick.isPointerDown = true;
                t.scroll = null;
                UpdateStick(t, stick, pos);
                break;
            case TouchButton tb when tb.IsInteractable():
                t.handler = tb;
                tb.isPointerDown = true;
                InputMixer.For(rt).SetButton(t.source, tb.buttonName, true);
                break;
            case UiButton b when b.IsInteractable():
                t.handler = b;
                b.isPointerDown = true;
                break;
            case UiToggle tg when tg.IsInteractable():
                t.handler = tg;
                tg.isPointerDown = true;
                break;
        }
    }

    void Move(Track t, Vector2 pos)
    {
        var delta = pos - t.position;
        if (t.free)
        {
            float k = ReferenceScale();
            if (k > 0f) FreeDragDelta += new Vector2(delta.X, -delta.Y) / k;
            return;
        }
        if (!t.usesUi) return;
        if (t.handler is TouchStick stick)
        {
            // A stick that went away or was locked lets go at once; the pointer stays down but idle.
            if (stick == null || !stick.IsInteractable()) LetGo(t);
            else UpdateStick(t, stick, pos);
            return;
        }
        if (t.handler is TouchButton tb && (tb == null || !tb.IsInteractable()))
        {
            LetGo(t);
            return;
        }
        if (t.scroll != null)
        {
            var node = UiLayout.NodeOf(nodes, t.scroll.sceneObject);
            float k = node?.scale ?? ReferenceScale();
            if (k <= 0f) return;
            if (!t.scrolling && Vector2.Distance(pos, t.pressPosition) / k >= DragThreshold)
            {
                t.scrolling = true;
                // The drag belongs to the scroll view now: the press on a button inside it ends without a click.
                if (t.handler is UiButton or UiToggle) { SetDown(t.handler, false); t.handler = null; }
                delta = pos - t.pressPosition;
            }
            if (t.scrolling) t.scroll.ScrollBy(new Vector2(delta.X, -delta.Y) / k, screen);
        }
    }

    void Release(Track t, Vector2 pos)
    {
        t.position = pos;
        var h = t.handler;
        Cancel(t);
        if (h is not (UiButton or UiToggle) || h == null) return;
        // The click rule: released over the element that took the press.
        var hit = UiLayout.HitTest(nodes, pos);
        if (hit == null || !ReferenceEquals(FindHandler(hit.sceneObject), h)) return;
        var target = (IPointerTarget)h;
        if (!target.IsInteractable()) return;
        target.PointerClick();
        NotifyClicked(hit.sceneObject);
        PlayClick(rt);
    }

    /// <summary>A button or toggle took a click, from a pointer or from <see cref="UiPointer.Click"/> (an input recorder listens).</summary>
    public event Action<SceneObject> Clicked;
    internal void NotifyClicked(SceneObject target) => Clicked?.Invoke(target);

    // Lets go of whatever the pointer holds, without a click.
    void Cancel(Track t)
    {
        t.down = false;
        LetGo(t);
    }

    void LetGo(Track t)
    {
        var h = t.handler;
        t.handler = null;
        t.scroll = null; t.scrolling = false; t.free = false;
        if (h is not null) SetDown(h, false);
        if (h is TouchStick stick)
        {
            var mixer = InputMixer.For(rt);
            if (!string.IsNullOrEmpty(stick.horizontalAxis)) mixer.SetAxis(t.source, stick.horizontalAxis, 0f);
            if (!string.IsNullOrEmpty(stick.verticalAxis)) mixer.SetAxis(t.source, stick.verticalAxis, 0f);
            stick.value = Vector2.Zero;
        }
        InputMixer.For(rt).ClearSource(t.source);
    }

    /// <summary>Plays the UI click sound, if one is set.</summary>
    public static void PlayClick(Runtime rt)
    {
        if (!string.IsNullOrEmpty(ClickSound)) AudioSystem.For(rt).PlayOneShot(ClickSound, 1f);
    }

    // ---- helpers ----

    void UpdateStick(Track t, TouchStick stick, Vector2 pos)
    {
        var node = UiLayout.NodeOf(nodes, stick.sceneObject);
        if (node == null) return;
        float radiusPx = MathF.Max(1e-3f, stick.radius * node.scale);
        var d = pos - node.rect.center;
        var v = new Vector2(d.X, -d.Y) / radiusPx;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        stick.value = v;
        var mixer = InputMixer.For(rt);
        if (!string.IsNullOrEmpty(stick.horizontalAxis)) mixer.SetAxis(t.source, stick.horizontalAxis, v.X);
        if (!string.IsNullOrEmpty(stick.verticalAxis)) mixer.SetAxis(t.source, stick.verticalAxis, v.Y);
    }

    void MarkOver(Track t)
    {
        var hit = UiLayout.HitTest(nodes, t.position);
        if (hit == null) return;
        var h = FindHandler(hit.sceneObject);
        if (h != null) overNow.Add(h);
    }

    float ReferenceScale()
    {
        // Free drags are measured against the default reference canvas.
        return UiLayout.CanvasScale(new Vector2(1920, 1080), screen);
    }

    /// <summary>The nearest pointer handler at or above the hit element, up to its canvas.</summary>
    static Component FindHandler(SceneObject o)
    {
        for (var tr = o.transform; tr != null; tr = tr.parent)
        {
            foreach (var c in tr.sceneObject.Components)
                if (c.enabled && (c is IPointerTarget || c is TouchStick)) return c;
            if (tr.sceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static T FindUp<T>(SceneObject o) where T : Component
    {
        for (var tr = o.transform; tr != null; tr = tr.parent)
        {
            var c = tr.sceneObject.GetComponent<T>();
            if (c != null && c.enabled) return c;
            if (tr.sceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static bool InteractionAllowed(Component c) => c.isActiveAndEnabled && UiGroup.AllowsInteraction(c.sceneObject);

    static void SetDown(Component c, bool v)
    {
        switch (c)
        {
            case UiButton b: b.isPointerDown = v; break;
            case UiToggle t: t.isPointerDown = v; break;
            case TouchButton tb: tb.isPointerDown = v; break;
            case TouchStick s: s.isPointerDown = v; break;
        }
    }

    static void SetOver(Component c, bool v)
    {
        if (c is UiButton b) b.isPointerOver = v;
        else if (c is UiToggle t) t.isPointerOver = v;
    }
}
