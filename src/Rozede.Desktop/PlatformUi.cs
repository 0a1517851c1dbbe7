using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// Builds the platform's own windows (ads, dialogs, the mediation debugger) from engine UI
/// components, so the game's UI drawer and pointer draw and click them like any scene UI.
/// They live outside the scenes and survive scene loads.
/// </summary>
public static class PlatformUi
{
    public static readonly Color Panel = new(0.13f, 0.16f, 0.23f, 0.98f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Accent = new(0.48f, 0.83f, 0.42f);
    public static readonly Color Muted = new(0.55f, 0.58f, 0.64f);
    public static readonly Color Ink = new(0.1f, 0.09f, 0.07f);

    /// <summary>A root with a canvas drawn above everything of lower <paramref name="sortOrder"/>.</summary>
    public static SceneObject Root(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        SceneObject.SurviveSceneLoads(o);
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        var r = o.AddComponent<UiRect>();
        Stretch(r);
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    public static void Stretch(UiRect r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A full-screen image that takes every click, so nothing underneath can be pressed.</summary>
    public static SceneObject Blocker(SceneObject parent, Color color)
    {
        var o = Child(parent, "Blocker");
        Stretch(o.AddComponent<UiRect>());
        var img = o.AddComponent<UiImage>();
        img.color = color;
        img.raycastTarget = true;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = Child(parent, name);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        var img = o.AddComponent<UiImage>();
        img.color = color;
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var o = Child(parent, name);
        var r = o.AddComponent<UiRect>();
        r.anchoredPosition = position;
        r.sizeDelta = size;
        var l = o.AddComponent<TextLabel>();
        l.text = text ?? "";
        l.fontSize = fontSize;
        l.color = color;
        l.bold = bold;
        return l;
    }

    public static UiButton Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var o = Box(parent, name, new Vector2(0.5f, 0.5f), position, size, color);
        var b = o.AddComponent<UiButton>();
        b.onClick.AddListener(onClick);
        var l = Label(o, "Label", text, Vector2.Zero, size, Math.Min(44f, size.Y * 0.45f), Ink, true);
        var lr = l.GetComponent<UiRect>();
        Stretch(lr);
        return b;
    }
}
