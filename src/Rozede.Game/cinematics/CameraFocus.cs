using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Cameras;

namespace Rozede.Game;

/// <summary>
/// A "look at this" shot: a focus rig goes live for a while, with blends in and out, the
/// player's input locked if asked, and events at the start and at the end. Waits are game
/// time; a wait of 0 takes no frame, so with the defaults the rig goes live and the start
/// event fires in the very call to <see cref="Focus"/>.
/// </summary>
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

    protected override void BeforeFirstFrame()
    {
        if (VirtualCameraFocus != null) VirtualCameraFocus.sceneObject.SetActive(false);
    }

    public void Focus() => StartRoutine(FocusRoutine());

    public void FocusEnd() => StartRoutine(ManualEnd());

    IEnumerator FocusRoutine()
    {
        if (StartDelay > 0f) yield return Wait.Seconds(StartDelay);

        CameraManager.Instance?.BlendModeChange(BlendModeStart);
        var rig = VirtualCameraFocus;
        if (rig != null)
        {
            rig.sceneObject.SetActive(true);
            rig.Priority = Priority;
            var player = GameManager.Instance?.Player;
            if (player != null)
            {
                if (FollowPlayer) rig.Follow = player.transform;
                if (LookAtPlayer) rig.LookAt = player.transform;
            }
        }
        UIManager.Instance?.Focus(OffControls);
        GameManager.Instance?.SetControls(!OffControls);
        if (StartEventDelay > 0f) yield return Wait.Seconds(StartEventDelay);

        On_VirtualCameraFocus_Start.Invoke();
        if (FocusTimer > 0f) yield return Wait.Seconds(FocusTimer);

        CameraManager.Instance?.BlendModeChange(BlendModeEnd);
        yield return Wait.Seconds(0.1f);

        // The rig stays live until FocusEnd().
        if (EndManually) yield break;

        yield return RemoveRigAndEnd();
    }

    IEnumerator ManualEnd()
    {
        yield return RemoveRigAndEnd();
        sceneObject.SetActive(!DisableAtEnd);
    }

    IEnumerator RemoveRigAndEnd()
    {
        var rig = VirtualCameraFocus;
        if (rig != null)
        {
            rig.sceneObject.SetActive(false);
            rig.Priority = 0;
        }
        if (EndEventDelay > 0f) yield return Wait.Seconds(EndEventDelay);
        On_VirtualCameraFocus_End.Invoke();
        UIManager.Instance?.Focus(!OnControls);
        GameManager.Instance?.SetControls(OnControls);
    }
}

/// <summary>For bound events: switches the HUD's focus mode (controls not interactable, input locked).</summary>
public class CameraEventrFocus : Component
{
    public void DoFocusing(bool status) => UIManager.Instance?.Focus(status);
}

/// <summary>When enabled, points the rig on its object at the player's model once a game manager exists.</summary>
public class CameraTargetSetPlayer : Component
{
    public bool SetFollow = true;
    public bool SetLookAt = true;

    protected override void WhenEnabled() => StartRoutine(SetTargets());

    IEnumerator SetTargets()
    {
        while (GameManager.Instance == null) yield return Wait.NextFrame;
        var rig = GetComponent<VirtualCamera>();
        var model = GameManager.Instance.Player?.GetComponent<CharacterController>()?.m_Character;
        if (rig == null || model == null) yield break;
        if (SetFollow) rig.Follow = model.transform;
        if (SetLookAt) rig.LookAt = model.transform;
    }
}

/// <summary>For bound events: sets the level brain's update mode.</summary>
public class CameraUpdateChanger : Component
{
    public CameraUpdateMode m_UpdateMethod;

    public void ChangeCameraUpdateMode() => CameraManager.Instance?.ChangeCameraUpdateMode(m_UpdateMethod);
}
