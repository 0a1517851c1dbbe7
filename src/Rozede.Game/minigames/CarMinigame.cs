using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Car mode: while enabled the walking controls are hidden, the child's input is off and the car camera is live.</summary>
public class CarMinigame : Component
{
    public SceneObject carCamera;

    protected override void WhenEnabled()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.disableControlGroup = true;
        else DebugLog.Warning("CarMinigame: no HUD (UIManager) in the scene; the walking controls stay.", this);
        GameManager.Instance?.SetControls(false);
        if (carCamera != null) carCamera.SetActive(true);
        else DebugLog.Error("CarMinigame: no carCamera is set; the view stays on the child.", this);
    }

    protected override void WhenDisabled()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.disableControlGroup = false;
        GameManager.Instance?.SetControls(true);
        if (carCamera != null) carCamera.SetActive(false);
    }
}

/// <summary>
/// The toy car the player drives in car mode: "Vertical" is throttle, "Horizontal" steers (keys,
/// gamepad stick), and the on-screen pedal buttons do the same while held. It keeps within
/// <see cref="areaRadius"/> of where it started and raises <see cref="OnArrived"/> once when it
/// reaches <see cref="finish"/>.
/// </summary>
public class ToyCar : Component
{
    public float maxSpeed = 2.5f;
    public float acceleration = 5f;
    public float turnRate = 110f;
    public float areaRadius = 4f;
    public Transform finish;
    public float finishRadius = 0.5f;
    public UiButton forwardButton;
    public UiButton backButton;
    public UiButton leftButton;
    public UiButton rightButton;
    public BoundEvent OnArrived = new();
    [NotSerialized] public float speed;
    [NotSerialized] public bool arrived;

    Vector3 home;

    protected override void WhenCreated() => home = transform.position;

    protected override void WhenEnabled() { arrived = false; speed = 0f; }

    protected override void BeforeFirstFrame()
    {
        if (finish == null) DebugLog.Error("ToyCar: no finish is set; the drive can never end.", this);
    }

    protected override void EachFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        float throttle = Input.GetAxis("Vertical") + Held(forwardButton) - Held(backButton);
        float steer = Input.GetAxis("Horizontal") + Held(rightButton) - Held(leftButton);
        throttle = MathX.Clamp(throttle, -1f, 1f);
        steer = MathX.Clamp(steer, -1f, 1f);

        speed = MathX.MoveTowards(speed, throttle * maxSpeed, acceleration * dt);
        // Steering needs the wheels to roll, and flips when reversing, as a real car does.
        float roll = MathX.Clamp(speed / maxSpeed, -1f, 1f);
        if (steer != 0f && roll != 0f) transform.Rotate(new Vector3(0f, steer * turnRate * roll * dt, 0f), true);

        var p = transform.position + transform.forward * speed * dt;
        var off = new Vector3(p.X - home.X, 0f, p.Z - home.Z);
        if (off.Length() > areaRadius) { p = new Vector3(home.X, p.Y, home.Z) + Vector3.Normalize(off) * areaRadius; speed = 0f; }
        transform.position = p;

        if (arrived || finish == null) return;
        var d = finish.position - p;
        if (new Vector2(d.X, d.Z).Length() <= finishRadius)
        {
            arrived = true;
            OnArrived.Invoke();
        }
    }

    static float Held(UiButton b) => b != null && b.isPointerDown && b.isPointerOver && b.IsInteractable() ? 1f : 0f;
}
