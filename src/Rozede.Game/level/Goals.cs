using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// One step of a level's goal chain: a place with a marker and a trigger volume. Entering
/// starts it at once (<see cref="autoStart"/>) or binds the HUD's action button to it; the
/// content its <see cref="OnStart"/> starts later calls <see cref="Complete"/> or <see cref="Failed"/>.
/// States: waiting (marker on, volume on), started (both off), completed.
/// </summary>
public partial class Goals : TriggerEvents
{
    /// <summary>
    /// Description of the goal enabled last; the goal-info panel shows it. When that goal is
    /// completed or goes away while others still wait, the one of them enabled last takes over;
    /// when none waits, completing keeps the text, and the level going away clears it.
    /// </summary>
    public static string CurrentGoalDescription
    {
        get => currentDescription;
        set
        {
            value ??= "";
            if (value == currentDescription) return;
            currentDescription = value;
            CurrentGoalChanged?.Invoke();
        }
    }
    static string currentDescription = "";
    // Goals whose description may be the current one: enabled, not completed, in the order they
    // were enabled; one list per runtime, so a world left over from elsewhere never hands its text over.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, List<Goals>> waitingPerRuntime = new();
    static List<Goals> waiting => waitingPerRuntime.GetValue(Runtime.Current, _ => new List<Goals>());
    static Goals current;

    /// <summary>Raised when <see cref="CurrentGoalDescription"/> changes (the goal-info panel follows it).</summary>
    public static event Action CurrentGoalChanged;

    public string GoalDescription = "Current Goal";
    public bool autoStart;
    public Goals[] RequiredTasks = Array.Empty<Goals>();
    public bool DisableOnComplete;
    public bool CompleteOnStart;
    public bool PositionPlayerOnStart;
    public Transform playerStartPosition;
    public BoundEvent OnInit = new();
    public BoundEvent OnStart = new();
    public BoundEvent OnComplete = new();
    public BoundEvent OnFailed = new();
    public BoundEvent OnGoalActivated = new();

    public bool GoalCompleted { get; set; }

    Goals currentRequiredTask;
    ButtonEventsAssign m_ButtonEventAssign;
    Shape m_volume;
    ParticleEmitter m_particle;
    GoalMarker m_marker;
    bool lookedUp;
    bool started;

    protected override void WhenEnabled()
    {
        waiting.Remove(this);
        if (!GoalCompleted) waiting.Add(this);
        current = this;
        CurrentGoalDescription = GoalDescription;
        OnGoalActivated.Invoke();
    }

    protected override void WhenDestroyed()
    {
        waiting.Remove(this);
        if (current == this || current is null) HandOver(clearIfNone: true);
    }

    // The current goal is done or gone: the waiting goal enabled last takes over.
    void HandOver(bool clearIfNone)
    {
        waiting.RemoveAll(g => g is null);
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var g = waiting[i];
            if (g == this || g.GoalCompleted || !g.isActiveAndEnabled) continue;
            current = g;
            CurrentGoalDescription = g.GoalDescription;
            return;
        }
        current = null;
        if (clearIfNone) CurrentGoalDescription = "";
    }

    protected override void BeforeFirstFrame() => Init();

    // The volume, the binding and the marker. Done by whichever comes first: a goal enabled and
    // started by a bound event in the same frame starts before its first frame.
    void LookUp()
    {
        if (lookedUp) return;
        lookedUp = true;
        m_ButtonEventAssign = GetComponent<ButtonEventsAssign>();
        m_volume = GetComponent<Shape>();
        m_particle = GetComponentInChildren<ParticleEmitter>(true);
        m_marker = GetComponentInChildren<GoalMarker>(true);
    }

    public virtual void Init()
    {
        LookUp();
        // A goal started before its first frame keeps its marker off.
        if (!started)
        {
            if (m_particle != null) m_particle.Play();
            if (m_marker != null) m_marker.Show();
        }
        if (m_volume != null) m_volume.isTrigger = true;
        OnInit.Invoke();
        var info = SceneObject.FindFirstOfType<InfoManager>();
        if (info != null) info.OnClick_InfoShow();
    }

    /// <summary>True when a required goal is not completed yet; the first such one is kept for the message.</summary>
    public bool CheckRequiredTaskNotCompleted()
    {
        foreach (var g in RequiredTasks)
        {
            if (g == null) continue; // a missing or destroyed entry requires nothing
            if (!g.GoalCompleted)
            {
                currentRequiredTask = g;
                return true;
            }
        }
        return false;
    }

    public virtual void GoalStart()
    {
        LookUp();
        if (CheckRequiredTaskNotCompleted())
        {
            var box = MessageBox.Instance;
            if (box != null) box.ShowMessageBox("First Complete " + currentRequiredTask.GoalDescription, "Message");
            return;
        }
        if (PositionPlayerOnStart) GameManager.Instance?.SetPlayerPosition(playerStartPosition);
        started = true;
        if (m_volume != null) m_volume.enabled = false;
        if (m_particle != null) m_particle.Stop();
        if (m_marker != null) m_marker.Hide();
        OnStart.Invoke();
        if (CompleteOnStart) Complete();
    }

    public virtual void Complete()
    {
        GoalCompleted = true;
        waiting.Remove(this);
        if (current == this) HandOver(clearIfNone: false);
        OnComplete.Invoke();
        if (DisableOnComplete) sceneObject.SetActive(false);
    }

    public virtual void Failed() => OnFailed.Invoke();

    public override void OnVolumeEnter(Component contact)
    {
        LookUp();
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(contact, t)) continue;
            if (autoStart) GoalStart();
            else if (m_ButtonEventAssign != null)
            {
                // One press runs the binding's own press (its events, hiding the button), then this start.
                m_ButtonEventAssign.AssignEvents();
                m_ButtonEventAssign.AddExtraListnener(GoalStart);
            }
        }
        base.OnVolumeEnter(contact);
    }

    public override void OnVolumeExit(Component contact) => base.OnVolumeExit(contact);
}
