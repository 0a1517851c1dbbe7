using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// Mouse and touch into the UI (<see cref="UiPointerSystem"/>): presses, clicks, hover, touch
/// controls, scroll views. A drag that starts on no UI element, with the left or the right
/// button, turns the camera through the map's drag axes ("Mouse X", "Mouse Y").
/// </summary>
public static class UiPointerInput
{
    // Pointer ids: the two mouse buttons, then fingers beyond the first (raylib reports the
    // first finger as the mouse on the desktop).
    const int MouseLeft = 0, MouseRight = 1, TouchBase = 100;
    static readonly List<PointerSample> samples = new();
    static bool hadFocus = true;

    /// <summary>Call once before each frame, after <see cref="DesktopInput.Poll"/>.</summary>
    public static void Update(Runtime rt, int screenWidth, int screenHeight)
    {
        var system = UiPointerSystem.For(rt);
        var screen = new Vector2(screenWidth, screenHeight);
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Buttons released outside the window would otherwise stay held.
            if (hadFocus) system.CancelAll();
            hadFocus = false;
            DesktopInput.Router(rt).ApplyDrag(InputMixer.For(rt), Vector2.Zero, 0f);
            return;
        }
        hadFocus = true;

        samples.Clear();
        var mouse = Raylib.GetMousePosition();
        samples.Add(new PointerSample(MouseLeft, mouse, Raylib.IsMouseButtonDown(MouseButton.Left)));
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonReleased(MouseButton.Right))
            samples.Add(new PointerSample(MouseRight, mouse, Raylib.IsMouseButtonDown(MouseButton.Right), UsesUi: false));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 1; i < touches; i++)
            samples.Add(new PointerSample(TouchBase + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), true));

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) || touches > 0)
            InputMixer.For(rt).LastDevice = InputDevice.Pointer;
        system.Process(screen, samples, Raylib.GetMouseWheelMove(), mouse);
        DesktopInput.Router(rt).ApplyDrag(InputMixer.For(rt), system.FreeDragDelta, Raylib.GetFrameTime());
    }
}
