using System.Numerics;

namespace Rozede.Engine.Ui;

/// <summary>Root of a UI tree, laid out against a reference resolution and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>Higher orders draw on top of lower ones.</summary>
    public int sortOrder;
    /// <summary>
    /// On a canvas inside another: its subtree keeps the outer canvas's layout but draws (and
    /// takes the pointer) at its own <see cref="sortOrder"/>, e.g. a result panel of the HUD
    /// above every other panel.
    /// </summary>
    public bool overrideSorting;
}

/// <summary>Rectangle layout of a UI element relative to its parent rectangle.</summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span, in reference pixels.</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels (+Y up).</summary>
    public Vector2 anchoredPosition;
}

/// <summary>Multiplies alpha down the tree; can stop interaction and pointer blocking below it.</summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Product of this group's alpha and every enclosing group's, up to one that ignores its parents.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<UiGroup>();
            if (g == null || !g.enabled) continue;
            a *= MathX.Clamp01(g.alpha);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any enclosing enabled group is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<UiGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool AllowsPointer(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<UiGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Something the pointer can press: buttons, toggles, sliders.</summary>
public interface IPointerTarget
{
    bool IsInteractable();
    void PointerClick();
}

public enum ImageFill { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally partly filled.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.white;
    /// <summary>Texture file under content/textures, or empty for a plain colour.</summary>
    public string texture = "";
    /// <summary>Pixels made at run time (downloaded icons); when set, drawn instead of <see cref="texture"/>.</summary>
    [NotSerialized] public ImageData image;
    public ImageFill fillMethod = ImageFill.None;
    public float fillAmount = 1f;
    /// <summary>Whether the pointer hits this image (and so blocks what lies under it).</summary>
    public bool raycastTarget = true;
    /// <summary>Radius of rounded corners in reference pixels; 0 for square corners.</summary>
    public float cornerRadius;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label. Supports the rich-text tags &lt;b&gt; and &lt;color=...&gt;.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public float fontSize = 36f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap = true;
    public bool bold;
}

/// <summary>A clickable button with tints and a click event that fires on release inside.</summary>
public sealed class UiButton : Component, IPointerTarget
{
    public bool interactable = true;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public BoundEvent onClick = new();

    /// <summary>A pointer is over the button (set by the pointer system each update).</summary>
    public bool isPointerOver { get; internal set; }
    /// <summary>A pointer pressed the button and has not been released yet.</summary>
    public bool isPointerDown { get; internal set; }

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiGroup.AllowsInteraction(sceneObject);

    public void PointerClick()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>The tint for the button's image now: disabled, pressed (while over it), highlighted or normal.</summary>
    public Color CurrentTint() => UiTint.For(IsInteractable(), isPointerOver, isPointerDown, normalColor, highlightedColor, pressedColor, disabledColor);
}

/// <summary>The colour-tint rule shared by buttons and toggles.</summary>
public static class UiTint
{
    public static Color For(bool interactable, bool over, bool down, Color normal, Color highlighted, Color pressed, Color disabled)
    {
        if (!interactable) return disabled;
        if (down && over) return pressed;
        if (over && !down) return highlighted;
        return normal;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UiToggle : Component, IPointerTarget
{
    public bool interactable = true;
    [Serialized] bool isOnField = true;
    /// <summary>The check mark shown while on (optional).</summary>
    public SceneObject graphic;
    public BoundEvent<bool> onValueChanged = new();
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool isPointerOver { get; internal set; }
    public bool isPointerDown { get; internal set; }
    public Color CurrentTint() => UiTint.For(IsInteractable(), isPointerOver, isPointerDown, normalColor, highlightedColor, pressedColor, disabledColor);

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    /// <summary>Sets the value without firing the event.</summary>
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    void Set(bool v, bool notify)
    {
        if (isOnField == v) return;
        isOnField = v;
        if (graphic != null) graphic.SetActive(v);
        if (notify) onValueChanged.Invoke(v);
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiGroup.AllowsInteraction(sceneObject);
    public void PointerClick() { if (IsInteractable()) isOn = !isOn; }
}

/// <summary>A bar between a minimum and a maximum.</summary>
public sealed class ProgressSlider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    [Serialized] float valueField;
    public Color fillColor = new(0.35f, 0.8f, 0.35f);
    public Color backgroundColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    public BoundEvent<float> onValueChanged = new();

    public float value
    {
        get => valueField;
        set
        {
            float v = MathX.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == valueField) return;
            valueField = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue => maxValue == minValue ? 0f : (valueField - minValue) / (maxValue - minValue);
}

/// <summary>Pointer actions that do not need a window: scripted clicks and tests.</summary>
public static class UiPointer
{
    /// <summary>Presses and releases the pointer on an element. Returns false when nothing took the click.</summary>
    public static bool Click(SceneObject target)
    {
        if (target == null) return false;
        if (!target.activeInHierarchy)
        {
            DebugLog.Warning($"Click ignored: {target.Path} is not active.", target);
            return false;
        }
        if (!UiGroup.AllowsPointer(target))
        {
            DebugLog.Warning($"Click ignored: {target.Path} is under a group that blocks the pointer.", target);
            return false;
        }
        foreach (var c in target.Components)
            if (c is IPointerTarget p)
            {
                if (!p.IsInteractable())
                {
                    DebugLog.Info($"Click ignored: {target.Path} is not interactable.", target);
                    return false;
                }
                p.PointerClick();
                UiPointerSystem.For(Runtime.Current).NotifyClicked(target);
                return true;
            }
        DebugLog.Warning($"Click ignored: {target.Path} has no button, toggle or slider.", target);
        return false;
    }
}
