using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game;

namespace Rozede.Desktop;

/// <summary>
/// Keyboard and gamepad into the runtime's named axes and buttons, by content/input.yaml.
/// The mapping rules live in the engine (<see cref="InputRouter"/>, <see cref="InputMixer"/>);
/// this is the raylib polling on top.
/// </summary>
public static class DesktopInput
{
    /// <summary>The button of the input map that clicks the HUD's action button.</summary>
    public const string ActionButtonName = "Action";

    static InputRouter router;
    static string routerRoot;
    static RaylibInputDevices devices;

    /// <summary>The router of the content folder's map (loaded on first use, again when the folder changes).</summary>
    public static InputRouter Router(Runtime rt)
    {
        var root = DesktopContent.Root();
        if (router == null || routerRoot != root)
        {
            router = new InputRouter(LoadMap(root));
            routerRoot = root;
        }
        return router;
    }

    /// <summary>Reads keyboard and gamepad into <c>rt.Input</c>. Call once before each frame, with the window open.</summary>
    public static void Poll(Runtime rt)
    {
        // Esc is the pause key here, not raylib's quit key (a plain setter, and each window has its own).
        Raylib.SetExitKey(KeyboardKey.Null);
        var r = Router(rt);
        devices ??= new RaylibInputDevices();
        devices.Refresh();
        var pressed = r.Poll(InputMixer.For(rt), devices);
        foreach (var name in pressed)
            if (name == ActionButtonName) ClickActionButton();
    }

    /// <summary>Clicks the HUD's action button if it is shown and can be pressed; otherwise does nothing.</summary>
    public static bool ClickActionButton()
    {
        var hud = UIManager.Instance;
        var button = hud != null ? hud.ActionButton : null;
        if (button == null || !button.sceneObject.activeInHierarchy || !button.IsInteractable()) return false;
        if (!UiGroup.AllowsPointer(button.sceneObject)) return false;
        bool clicked = UiPointer.Click(button.sceneObject);
        if (clicked) UiPointerSystem.PlayClick(Runtime.Current);
        return clicked;
    }

    static Task<InputMap> preparing;
    static string preparingPath;

    /// <summary>
    /// Reads the content folder's map on a worker while the window opens, so the first poll does
    /// not parse it; what it finds wrong is still reported by that poll.
    /// </summary>
    public static void Prepare(string contentRoot)
    {
        var path = Path.GetFullPath(Path.Combine(contentRoot, InputMap.FileName));
        if (preparing != null && preparingPath == path) return;
        preparingPath = path;
        preparing = Task.Run(() =>
        {
            RaylibInputDevices.IsKey("");   // the tables of raylib's key and pad names
            return InputMap.Load(path);
        });
    }

    // The map read ahead for this file (it throws what the load threw), taken once; else a load now.
    static InputMap ReadMap(string path)
    {
        var t = preparing;
        if (t == null || preparingPath != Path.GetFullPath(path)) return InputMap.Load(path);
        preparing = null;
        return t.GetAwaiter().GetResult();
    }

    /// <summary>Loads content/input.yaml; a missing or bad map is logged and the built-in bindings are used.</summary>
    public static InputMap LoadMap(string contentRoot)
    {
        var path = Path.Combine(contentRoot, InputMap.FileName);
        InputMap map;
        try { map = ReadMap(path); }
        catch (InputMapException ex)
        {
            DebugLog.Error($"Input map not used, built-in bindings instead:\n{ex.Message}");
            map = InputMap.Parse(BuiltInMap, "built-in input map");
        }
        foreach (var line in map.RemoveUnknown(RaylibInputDevices.IsKey, RaylibInputDevices.IsPadButton, RaylibInputDevices.IsPadAxis))
            DebugLog.Warning($"{InputMap.FileName}: {line}");
        return map;
    }

    /// <summary>Forgets the loaded map, so the next poll reads the file again.</summary>
    public static void Reload() => router = null;

    // The shipped defaults, for a content folder without its map.
    const string BuiltInMap = @"
axes:
  Horizontal: { keys: { negative: [A, Left], positive: [D, Right] }, pad: [LeftX] }
  Vertical: { keys: { negative: [S, Down], positive: [W, Up] }, pad: [-LeftY] }
  Mouse X: { drag: X, pad: [RightX] }
  Mouse Y: { drag: Y, pad: [-RightY] }
buttons:
  Jump: { keys: [Space], pad: [RightFaceDown] }
  Run: { keys: [LeftShift, RightShift], pad: [RightFaceLeft] }
  Crawl: { keys: [C], pad: [RightFaceRight] }
  Action: { keys: [E, Enter, KpEnter], pad: [RightFaceUp] }
  Pause: { keys: [Escape], pad: [MiddleRight] }
  Back: { keys: [Escape], pad: [MiddleLeft] }
";
}

/// <summary>Keyboard and the first connected gamepad through raylib, by control name.</summary>
sealed class RaylibInputDevices : IInputDevices
{
    static readonly Dictionary<string, KeyboardKey> keys = Enum.GetValues<KeyboardKey>()
        .Where(k => k != KeyboardKey.Null).GroupBy(k => k.ToString()).ToDictionary(g => g.Key, g => g.First());
    static readonly Dictionary<string, GamepadButton> padButtons = Enum.GetValues<GamepadButton>()
        .Where(b => b != GamepadButton.Unknown).GroupBy(b => b.ToString()).ToDictionary(g => g.Key, g => g.First());
    static readonly Dictionary<string, GamepadAxis> padAxes = Enum.GetValues<GamepadAxis>()
        .GroupBy(a => a.ToString()).ToDictionary(g => g.Key, g => g.First());

    int pad = -1;
    // Keys pressed since the last poll, from raylib's queue: a tap shorter than a frame is down
    // and up again before IsKeyPressed could see it.
    readonly HashSet<KeyboardKey> queued = new();

    public static bool IsKey(string name) => keys.ContainsKey(name);
    public static bool IsPadButton(string name) => padButtons.ContainsKey(name);
    public static bool IsPadAxis(string name) => padAxes.ContainsKey(name);

    public void Refresh()
    {
        queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queued.Add((KeyboardKey)k);
        pad = -1;
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
    }

    public bool IsKeyDown(string key) => keys.TryGetValue(key, out var k) && Raylib.IsKeyDown(k);
    public bool WasKeyPressed(string key) => keys.TryGetValue(key, out var k) && (queued.Contains(k) || Raylib.IsKeyPressed(k));
    public bool PadConnected => pad >= 0;
    public float PadAxis(string axis) => pad >= 0 && padAxes.TryGetValue(axis, out var a) ? Raylib.GetGamepadAxisMovement(pad, a) : 0f;
    public bool IsPadButtonDown(string button) => pad >= 0 && padButtons.TryGetValue(button, out var b) && Raylib.IsGamepadButtonDown(pad, b);
    public bool WasPadButtonPressed(string button) => pad >= 0 && padButtons.TryGetValue(button, out var b) && Raylib.IsGamepadButtonPressed(pad, b);
}

/// <summary>Where content files are read from for desktop resources.</summary>
static class DesktopContent
{
    public static string Root()
    {
        if (SceneManager.Source is ContentSceneSource cs) return cs.ContentRoot;
        try { return ContentPaths.FindContentRoot(); }
        catch (DirectoryNotFoundException) { return Path.Combine(AppContext.BaseDirectory, "content"); }
    }
}
