using Rozede.Engine;
using Rozede.Engine.Cameras;

namespace Rozede.Game;

// Public surface for other work; the cameras work fills in the routines.

/// <summary>A "look at this" shot: a focus rig goes live for a while, with blends, input lock and events.</summary>
public class CameraFocus : Component
{
    public float FocusTimer = 5f;
    public int Priority = 11;
    public CameraBlend BlendModeStart = new(CameraBlendStyle.EaseInOut, 2f);
    public CameraBlend BlendModeEnd = new(CameraBlendStyle.EaseInOut, 2f);
    public bool OffControls = true;
    public bool OnControls = true;
    public float StartDelay;
    public float StartEventDelay;
    public float EndEventDelay;
    public bool EndManually;
    public VirtualCamera VirtualCameraFocus;
    public bool FollowPlayer;
    public bool LookAtPlayer;
    public bool DisableAtEnd = true;
    public BoundEvent On_VirtualCameraFocus_Start = new();
    public BoundEvent On_VirtualCameraFocus_End = new();

    public void Focus() { }
    public void FocusEnd() { }
}
