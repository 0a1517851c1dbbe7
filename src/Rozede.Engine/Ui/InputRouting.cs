using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rozede.Engine.Ui;

/// <summary>
/// Combines several input sources (keyboard, gamepad, pointer drags, each on-screen control)
/// into the runtime's named axes and buttons: per axis the value of largest magnitude wins, and
/// a button is held while any source holds it. The input state is written only when a combined
/// value changes, so scripted input is not overwritten by idle devices.
/// </summary>
public sealed class InputMixer
{
    static readonly ConditionalWeakTable<Runtime, InputMixer> perRuntime = new();

    readonly InputState target;
    readonly Dictionary<string, Dictionary<string, float>> axes = new();     // name -> source -> value
    readonly Dictionary<string, HashSet<string>> holders = new();             // name -> sources holding it
    readonly Dictionary<string, float> combinedAxis = new();
    readonly HashSet<string> combinedHeld = new();

    public InputMixer(InputState target) { this.target = target ?? throw new ArgumentNullException(nameof(target)); }

    /// <summary>The mixer that writes this runtime's input state.</summary>
    public static InputMixer For(Runtime rt) => perRuntime.GetValue(rt, r => new InputMixer(r.Input));

    public void SetAxis(string source, string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!float.IsFinite(value)) value = 0f;
        value = Math.Clamp(value, -1f, 1f);
        if (!axes.TryGetValue(name, out var bySource)) axes[name] = bySource = new Dictionary<string, float>();
        if (value == 0f) bySource.Remove(source); else bySource[source] = value;
        RecomputeAxis(name, bySource);
    }

    public void SetButton(string source, string name, bool held)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!holders.TryGetValue(name, out var set)) holders[name] = set = new HashSet<string>();
        if (held) set.Add(source); else set.Remove(source);
        RecomputeButton(name, set);
    }

    /// <summary>A press and release between two frames (a key tapped faster than a frame): still a press this frame.</summary>
    public void Tap(string source, string name)
    {
        if (string.IsNullOrEmpty(name) || combinedHeld.Contains(name)) return;
        target.Press(name);
        target.Release(name);
    }

    /// <summary>Takes everything a source holds back (a pad unplugged, a pointer lifted).</summary>
    public void ClearSource(string source)
    {
        foreach (var (name, bySource) in axes)
            if (bySource.Remove(source)) RecomputeAxis(name, bySource);
        foreach (var (name, set) in holders)
            if (set.Remove(source)) RecomputeButton(name, set);
    }

    /// <summary>The kind of device the player used last (the desktop's poll tells it).</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;

    /// <summary>The input map in use, for showing which key a button is on; none headless.</summary>
    public InputMap Map { get; set; }

    public float Axis(string name) => combinedAxis.TryGetValue(name, out var v) ? v : 0f;
    public bool Held(string name) => combinedHeld.Contains(name);

    void RecomputeAxis(string name, Dictionary<string, float> bySource)
    {
        float best = 0f;
        foreach (var v in bySource.Values) if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        float last = combinedAxis.TryGetValue(name, out var l) ? l : 0f;
        if (best == last) return;
        combinedAxis[name] = best;
        target.SetAxis(name, best);
    }

    void RecomputeButton(string name, HashSet<string> set)
    {
        bool now = set.Count > 0;
        if (now == combinedHeld.Contains(name)) return;
        if (now) { combinedHeld.Add(name); target.Press(name); }
        else { combinedHeld.Remove(name); target.Release(name); }
    }
}

/// <summary>The raw state of a keyboard and a gamepad, by the platform's own control names.</summary>
public interface IInputDevices
{
    bool IsKeyDown(string key);
    /// <summary>Went down since the last poll, even if it is up again already.</summary>
    bool WasKeyPressed(string key);
    bool PadConnected { get; }
    /// <summary>−1..1 as the pad reports it (sticks: +X right, +Y down on most pads).</summary>
    float PadAxis(string axis);
    bool IsPadButtonDown(string button);
    bool WasPadButtonPressed(string button);
}

/// <summary>
/// Turns device state into the mixer's keyboard, gamepad and drag sources by an input map.
/// Keys on an axis give −1, 0 or 1; pad axes pass the dead zone; drags become a speed.
/// </summary>
public sealed class InputRouter
{
    public const string KeyboardSource = "keyboard";
    public const string PadSource = "gamepad";
    public const string DragSource = "drag";

    public InputMap Map { get; }
    readonly List<string> pressed = new();

    public InputRouter(InputMap map) { Map = map ?? throw new ArgumentNullException(nameof(map)); }

    /// <summary>
    /// Reads keys and pad into the mixer. Returns the buttons that went down in this poll (from
    /// any device), for actions the desktop performs itself, such as clicking the HUD's action button.
    /// </summary>
    public IReadOnlyList<string> Poll(InputMixer mixer, IInputDevices dev)
    {
        pressed.Clear();
        mixer.Map = Map;
        bool pad = dev.PadConnected;
        bool keyUsed = false, padUsed = false;
        foreach (var a in Map.Axes)
        {
            float k = 0f;
            bool pos = false, neg = false;
            foreach (var key in a.PositiveKeys) if (dev.IsKeyDown(key)) { pos = true; break; }
            foreach (var key in a.NegativeKeys) if (dev.IsKeyDown(key)) { neg = true; break; }
            if (pos) k += 1f;
            if (neg) k -= 1f;
            keyUsed |= pos || neg;
            mixer.SetAxis(KeyboardSource, a.Name, k);

            float p = 0f;
            if (pad)
                foreach (var pa in a.PadAxes)
                {
                    float v = ApplyDeadZone(dev.PadAxis(pa.Axis), Map.DeadZone);
                    if (pa.Invert) v = -v;
                    if (MathF.Abs(v) > MathF.Abs(p)) p = v;
                }
            padUsed |= p != 0f;
            mixer.SetAxis(PadSource, a.Name, p);
        }
        foreach (var b in Map.Buttons)
        {
            bool keyHeld = false, keyTap = false;
            foreach (var key in b.Keys)
            {
                if (dev.IsKeyDown(key)) keyHeld = true;
                else if (dev.WasKeyPressed(key)) keyTap = true;
            }
            bool padHeld = false, padTap = false;
            if (pad)
                foreach (var btn in b.PadButtons)
                {
                    if (dev.IsPadButtonDown(btn)) padHeld = true;
                    else if (dev.WasPadButtonPressed(btn)) padTap = true;
                }
            keyUsed |= keyHeld || keyTap;
            padUsed |= padHeld || padTap;
            bool wasHeld = mixer.Held(b.Name);
            mixer.SetButton(KeyboardSource, b.Name, keyHeld);
            mixer.SetButton(PadSource, b.Name, padHeld);
            if (!wasHeld && mixer.Held(b.Name)) pressed.Add(b.Name);
            else if (!mixer.Held(b.Name) && (keyTap || padTap)) { mixer.Tap(keyTap ? KeyboardSource : PadSource, b.Name); pressed.Add(b.Name); }
        }
        if (keyUsed) mixer.LastDevice = InputDevice.Keyboard;
        else if (padUsed) mixer.LastDevice = InputDevice.Gamepad;
        return pressed;
    }

    /// <summary>
    /// A pointer drag over no UI element (reference pixels this frame, +Y up) into the drag
    /// axes: speed over <see cref="InputMap.DragSpeed"/>, clamped to −1..1; no drag gives 0.
    /// </summary>
    public void ApplyDrag(InputMixer mixer, Vector2 delta, float frameSeconds)
    {
        foreach (var a in Map.Axes)
        {
            if (a.Drag == DragAxis.None) continue;
            float d = a.Drag == DragAxis.X ? delta.X : delta.Y;
            float v = frameSeconds > 0f ? d / frameSeconds / Map.DragSpeed : 0f;
            if (a.DragInvert) v = -v;
            mixer.SetAxis(DragSource, a.Name, v);
        }
    }

    /// <summary>0 inside the dead zone; outside it the rest of the range is stretched back to 0..1.</summary>
    public static float ApplyDeadZone(float v, float deadZone)
    {
        if (!float.IsFinite(v)) return 0f;
        v = Math.Clamp(v, -1f, 1f);
        float m = MathF.Abs(v);
        if (m <= deadZone) return 0f;
        return MathF.Sign(v) * (m - deadZone) / (1f - deadZone);
    }
}
