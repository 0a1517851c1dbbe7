using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// The caught sequence: the real caretaker goes, input locks, the screen fades, a dummy
/// caretaker stands over the crying child, the caught cutscene plays, the caretaker comes back
/// on patrol (blind for a second), the child goes back to the start and the activity fails.
/// 4 + 7 + 1 game seconds from the catch to the failure.
/// </summary>
/// <remarks>
/// A missing reference skips its own step with a warning; every step still runs, so input is
/// always given back and the activity always fails. Deactivating this object mid-run gives the
/// input back too.
/// </remarks>
public class BabyCaught : Component
{
    public TimelineController caughtTimeline;
    public AIController ai;
    public AIPatrolling aiPatrol;
    public SceneObject dummyBabySitter;
    public SceneObject dummyBaby;
    public string dummyBabyStateMachine = "";
    public BoundEvent OnBabyCaught = new();
    public Transform babyCatchDummyLocation;
    /// <summary>Kept as level data; the sequence does not use it.</summary>
    public CameraFocus focusCamera;

    public const float CryingSeconds = 4f, TimelineSeconds = 7f, BlindSeconds = 1f, SecondFadeWait = 4f;
    public const string LocationName = "DummyBabySitterLocation";

    int running;

    /// <summary>Runs of the sequence in progress.</summary>
    public int Running => running;

    public void StartSequence()
    {
        var marker = SceneObject.Find(LocationName);
        babyCatchDummyLocation = marker != null ? marker.transform : null;
        if (marker == null) DebugLog.Warning($"No \"{LocationName}\" in the scene: the dummy caretaker stays where she is.", this);
        StartRoutine(Sequence());
    }

    public IEnumerator Sequence()
    {
        running++;
        var gm = GameManager.Instance;
        var player = gm != null ? gm.Player : null;
        var fade = GetComponent<FadeCall>();
        var aiObject = ai != null ? ai.sceneObject : null;

        // 1: the catch.
        Step(() => OnBabyCaught.Invoke());
        Step(() => Need(aiPatrol, nameof(aiPatrol))?.StopPatrol());
        Step(() => { if (Need(aiObject, nameof(ai)) != null) aiObject.SetActive(false); });
        Step(() => gm?.SetControls(false));
        Step(() => Need(fade, nameof(FadeCall))?.Fade());
        LookAtIK look = null;
        Step(() =>
        {
            if (Need(dummyBabySitter, nameof(dummyBabySitter)) == null) return;
            dummyBabySitter.SetActive(true);
            var handler = dummyBabySitter.GetComponent<TimelineHandler>();
            if (handler != null) handler.enabled = false;
            look = dummyBabySitter.GetComponentInChildren<LookAtIK>(true);
            if (look != null)
            {
                look.target = player != null ? player.transform : null;
                look.enabled = true;
            }
            if (babyCatchDummyLocation != null)
                dummyBabySitter.transform.SetPositionAndRotation(babyCatchDummyLocation.position, babyCatchDummyLocation.rotation);
        });
        DebugLog.Info("Player Caught : Crying", this);
        Step(() => player?.SetTrigger("Cry"));
        yield return Wait.Seconds(CryingSeconds);

        // 2: the caught cutscene.
        DebugLog.Info("Player Caught : Timeline Started", this);
        Step(() =>
        {
            if (dummyBabySitter == null) return;
            if (look != null) look.enabled = false;
            var handler = dummyBabySitter.GetComponent<TimelineHandler>();
            if (handler != null) handler.enabled = true;
        });
        Step(() =>
        {
            if (Need(dummyBaby, nameof(dummyBaby)) == null) return;
            dummyBaby.SetActive(true);
            var anim = dummyBaby.GetComponent<AnimationController>();
            if (anim == null) return;
            anim.Play("cry");
            if (!string.IsNullOrEmpty(dummyBabyStateMachine)) anim.SetControllerAsset(dummyBabyStateMachine);
        });
        Step(() => Need(caughtTimeline, nameof(caughtTimeline))?.Play());
        yield return Wait.Seconds(TimelineSeconds);

        // 3: she comes back, blind for a moment.
        DebugLog.Info("Player Caught : Timeline Complete", this);
        Step(() =>
        {
            if (dummyBaby == null) return;
            var anim = dummyBaby.GetComponent<AnimationController>();
            if (anim != null) anim.speed = 0f;
            dummyBaby.SetActive(false);
        });
        Step(() => player?.ResetTrigger("Cry"));
        Step(() =>
        {
            if (aiObject == null) return;
            var fov = aiObject.GetComponent<FieldOfView>();
            if (fov != null) fov.enabled = false;
            aiObject.SetActive(true);
        });
        Step(() => aiPatrol?.StartPatrol(true));
        Step(() =>
        {
            if (fade == null) return;
            fade.wait = SecondFadeWait;
            fade.Fade();
        });
        yield return Wait.Seconds(BlindSeconds);

        // 4: back to the start, and the activity is lost.
        Step(() =>
        {
            var fov = aiObject != null ? aiObject.GetComponent<FieldOfView>() : null;
            if (fov != null) fov.enabled = true;
        });
        var activity = Activity.currentActivity;
        Step(() => { if (activity != null) gm?.SetPlayerPosition(activity.PlayerInitPosition); });
        Step(() => gm?.SetControls(true));
        Step(() => dummyBabySitter?.SetActive(false));
        running--;
        if (activity != null) Step(activity.ActivityFailed);
        else
        {
            // Without an activity the level still has to end visibly.
            DebugLog.Warning("No current activity to fail: showing the failed panel directly.", this);
            Step(() => UIManager.Instance?.MissionFailed());
        }
        DebugLog.Info("Player Caught : Failure Check Done", this);
    }

    protected override void WhenDisabled()
    {
        // Routines stop with the object: never leave the child locked behind a cut-off run.
        if (running == 0 || sceneObject.activeInHierarchy) return;
        running = 0;
        GameManager.Instance?.SetControls(true);
        if (ai != null && !ai.sceneObject.activeSelf) ai.sceneObject.SetActive(true);
        var fov = ai != null ? ai.GetComponent<FieldOfView>() : null;
        if (fov != null) fov.enabled = true;
    }

    T Need<T>(T reference, string name) where T : class
    {
        if (reference == null || (reference is EngineObject e && e == null))
        {
            DebugLog.Warning($"Caught sequence: {name} is not set; that step is skipped.", this);
            return null;
        }
        return reference;
    }

    // One failing step must not stop the ones that unlock the child.
    void Step(Action a)
    {
        try { a(); }
        catch (Exception ex) { DebugLog.Error($"Caught sequence step failed: {ex.Message}", this); }
    }
}
