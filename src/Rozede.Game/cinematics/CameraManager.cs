using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// The level camera: owns the brain, the player's orbit rig and the shake source, and feeds the
/// orbit input from "Mouse X"/"Mouse Y" each frame while the player has control (zero otherwise).
/// </summary>
public class CameraManager : Component, IUpdateOptimizer
{
    static CameraManager _Instance;

    public bool InitFromGameManager = true;
    public CameraBrain CameraBrain;
    public OrbitCamera MainCamera;
    public CameraImpulseSource DefaultCameraShaker;

    Camera camera;
    GameManager gameManager;
    ControllerInputManager Controller;

    /// <summary>The cached manager, or the first active one of the loaded scenes.</summary>
    public static CameraManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<CameraManager>();
            return _Instance;
        }
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    protected override void WhenEnabled() => AddUpdate();
    protected override void WhenDisabled() => RemoveUpdate();

    public void AddUpdate() => TickList.Add(this);
    public void RemoveUpdate() => TickList.Remove(this);
    public void TickUpdate() => OrbitInput();

    public void Init()
    {
        gameManager = GameManager.Instance;
        camera = CameraBrain != null ? CameraBrain.GetComponent<Camera>() : null;
        if (MainCamera != null)
        {
            // Only this manager feeds the rig.
            MainCamera.m_XAxis.m_InputAxisName = "";
            MainCamera.m_YAxis.m_InputAxisName = "";
        }
        var player = gameManager != null ? gameManager.Player : null;
        Controller = player != null ? player.GetComponent<ControllerInputManager>() : null;
    }

    void OrbitInput()
    {
        if (Controller == null || MainCamera == null) return;
        if (Controller.CanControl)
        {
            MainCamera.m_YAxis.m_InputAxisValue = Input.GetAxis("Mouse Y");
            MainCamera.m_XAxis.m_InputAxisValue = Input.GetAxis("Mouse X");
        }
        else
        {
            MainCamera.m_YAxis.m_InputAxisValue = 0f;
            MainCamera.m_XAxis.m_InputAxisValue = 0f;
        }
    }

    /// <summary>Emits the default shake (for bound events).</summary>
    public void Shake()
    {
        if (DefaultCameraShaker != null) DefaultCameraShaker.GenerateImpulse();
    }

    public void ChangeCameraUpdateMode(CameraUpdateMode mode)
    {
        if (CameraBrain != null) CameraBrain.m_UpdateMethod = mode;
    }

    /// <summary>Sets the orbit heading (degrees) directly, whatever the input.</summary>
    public void CameraRotateTo(float X)
    {
        if (MainCamera != null) MainCamera.m_XAxis.Value = X;
    }

    /// <summary>Sets the brain's default blend for the next rig change; it stays until changed again.</summary>
    public void BlendModeChange(CameraBlend blend)
    {
        if (CameraBrain != null && blend != null) CameraBrain.m_DefaultBlend = blend.Clone();
    }
}
