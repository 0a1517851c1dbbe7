/*
 * Starts and stops one action on a character and holds or eases that character to a marked place.
 * SetAction finds the character, hands it the action, switches on the optional extras and, if a
 * place is set, joins TickList. TickUpdate then moves the character until a timer runs out and
 * takes the object off the list. StopAction needs the character that SetAction found or the scene
 * assigned.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// A scripted action: an animation state a character plays at a marked place, with its hand
/// IK, its bool, its clip-event table and its start and stop events.
/// </summary>
public class ActionTrigger : Component, IUpdateOptimizer
{
    public bool IsPlayer;
    public bool LogToConsole;
    public string ActionToPerform = "None";
    public HumanoidBehavior Behavior;
    public AnimationEventTriggers AnimationEvents;
    public Transform TeleportPosition;
    public string parameterBool = "";
    public bool enableBehaviorOnStart;
    public bool Lerp;
    public float LerpSpeed = 2f;
    public StateIK Ik;
    public BoundEvent OnActionStart = new();
    public BoundEvent OnActionStop = new();
    [Serialized] float PositionSetTimer = 0.5f;
    [Serialized] float PositionLerpTimer = 2f;
    bool PositionSet;
    float timer;
    /// <summary>
    /// True while this object is on TickList; AddUpdate and RemoveUpdate change both together.
    /// </summary>
    bool ticking;

    public void SetAction()
    {
        // Without these resets a second run would return early in TickUpdate and place nothing.
        PositionSet = false;
        timer = 0f;
        if (IsPlayer && Behavior == null)
        {
            var player = GameManager.Instance?.Player;
            if (player != null) Behavior = player.GetComponent<HumanoidBehavior>();
        }
        // Leaving here means no placing starts and OnActionStart does not fire.
        if (Behavior == null)
        {
            DebugLog.Warning($"Action {ActionToPerform} on {sceneObject.Name} has no character to perform it.", this);
            return;
        }
        if (enableBehaviorOnStart) Behavior.sceneObject.SetActive(true);
        Behavior.SetAction(ActionToPerform, this);
        var anim = Behavior.m_Anim ?? Behavior.GetComponent<AnimationController>();
        if (!string.IsNullOrEmpty(parameterBool) && anim != null) anim.SetBool(parameterBool, true);
        // With no table of its own, the action leaves the character's current one in place.
        if (AnimationEvents != null) Behavior.AnimationTriggers = AnimationEvents;
        if (Ik != null) Ik.SetIk(true);
        if (TeleportPosition != null) AddUpdate();
        OnActionStart.Invoke();
        if (LogToConsole) DebugLog.Info("Action: " + Behavior.CharacterName + " doing " + ActionToPerform);
    }

    public void StopAction()
    {
        if (Behavior == null) return;
        Behavior.StopAction();
        var anim = Behavior.m_Anim ?? Behavior.GetComponent<AnimationController>();
        if (!string.IsNullOrEmpty(parameterBool) && anim != null) anim.SetBool(parameterBool, false);
        if (Ik != null) Ik.SetIk(false);
        OnActionStop.Invoke();
    }

    public void AddUpdate()
    {
        // A restart while already placing keeps one entry on the list.
        if (ticking) return;
        ticking = true;
        TickList.Add(this);
    }

    public void RemoveUpdate()
    {
        if (!ticking) return;
        ticking = false;
        TickList.Remove(this);
    }

    /// <summary>
    /// Enabling again does not resume placing; SetAction has to run again.
    /// </summary>
    protected override void WhenDisabled() => RemoveUpdate();

    public void TickUpdate()
    {
        if (PositionSet || Behavior == null || TeleportPosition == null) return;
        var t = Behavior.transform;
        float dt = Time.FrameTime;
        if (!Lerp)
        {
            // Repeated each tick until PositionSetTimer is reached, so other movement in that time
            // is overridden.
            t.SetPositionAndRotation(TeleportPosition.position, TeleportPosition.rotation);
            timer += dt;
            if (timer >= PositionSetTimer) { PositionSet = true; RemoveUpdate(); }
        }
        else
        {
            // A share of the remaining gap: speed 2 at 0.02 s gives 0.04, leaving about 2% after 2
            // s. The clamp stops a long frame from overshooting.
            float k = MathX.Clamp01(dt * LerpSpeed);
            t.position = t.position + (TeleportPosition.position - t.position) * k;
            t.rotation = Quaternion.Slerp(t.rotation, TeleportPosition.rotation, MathX.Clamp01(dt * LerpSpeed));
            timer += dt;
            // Time ends the easing, not arrival, so a small gap can remain.
            if (timer >= PositionLerpTimer) { PositionSet = true; RemoveUpdate(); }
        }
    }

    internal bool IsPlacing => ticking;
}
