using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

/// <summary>A fresh runtime per test, with builders for canvases, rectangles and controls.</summary>
[Collection("Runtime")]
public abstract class UiFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    /// <summary>The reference size: one window pixel per reference pixel.</summary>
    protected static readonly Vector2 Ref = new(1920, 1080);
    protected static readonly Vector2 Hd = new(1280, 720);
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();

    protected UiFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
    }

    public virtual void Dispose() => rt.Dispose();

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(Dt);
    }

    protected static SceneObject MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        return o;
    }

    /// <summary>A rectangle under a parent; anchors, pivot and position default to the centre.</summary>
    protected static SceneObject MakeRect(string name, SceneObject parent, Vector2 size, Vector2 position = default,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        var r = o.AddComponent<UiRect>();
        r.sizeDelta = size;
        r.anchoredPosition = position;
        if (anchorMin.HasValue) r.anchorMin = anchorMin.Value;
        if (anchorMax.HasValue) r.anchorMax = anchorMax.Value;
        if (pivot.HasValue) r.pivot = pivot.Value;
        return o;
    }

    protected static SceneObject MakeImage(string name, SceneObject parent, Vector2 size, Vector2 position = default)
    {
        var o = MakeRect(name, parent, size, position);
        o.AddComponent<UiImage>();
        return o;
    }

    /// <summary>A button with an image; the list records one entry per click.</summary>
    protected static (UiButton button, List<string> clicks) MakeButton(string name, SceneObject parent, Vector2 size, Vector2 position = default)
    {
        var o = MakeImage(name, parent, size, position);
        var b = o.AddComponent<UiButton>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>Window point of a reference point (+Y up) on a window of the reference size.</summary>
    protected static Vector2 AtRef(float x, float y) => new(x, 1080f - y);

    /// <summary>The window centre plus an offset in window pixels (+Y down).</summary>
    protected static Vector2 Centre(Vector2 screen, float dx = 0f, float dy = 0f) => screen * 0.5f + new Vector2(dx, dy);

    // ---- pointer driving ----

    protected UiPointerSystem Pointer => UiPointerSystem.For(rt);

    protected void Mouse(Vector2 at, bool down, Vector2? screen = null)
        => Pointer.Process(screen ?? Ref, new[] { new PointerSample(0, at, down) });

    protected void Touch(int id, Vector2 at, Vector2? screen = null)
        => Pointer.Process(screen ?? Ref, new[] { new PointerSample(id, at, true) });

    protected void NoPointers(Vector2? screen = null) => Pointer.Process(screen ?? Ref, Array.Empty<PointerSample>());

    /// <summary>Press at one point, then release at another (the same by default).</summary>
    protected void Tap(Vector2 press, Vector2? release = null)
    {
        Mouse(press, true);
        Mouse(release ?? press, false);
    }
}
