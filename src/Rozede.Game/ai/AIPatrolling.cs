using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Hands the caretaker's controller the next patrol point on each arrival, in order or at
/// random. A 2 s game-time lock makes one arrival (raised at every physics step) one change.
/// </summary>
public class AIPatrolling : Component
{
    public AIController aiCharacter;
    public SceneObject[] patrolPoints = Array.Empty<SceneObject>();
    public bool sequential = true;
    public int nextPointIndex;
    bool timelock;

    public const float LockSeconds = 2f;

    /// <summary>True while a point change is locked.</summary>
    public bool TimeLocked => timelock;

    protected override void BeforeFirstFrame()
    {
        if (aiCharacter != null) aiCharacter.OnReachDestination.AddListener(OnReachDestination);
        GetNextTarget();
    }

    void GetNextTarget()
    {
        if (aiCharacter == null || patrolPoints == null || patrolPoints.Length == 0) return;
        int i = sequential ? nextPointIndex : GameRandom.Range(0, patrolPoints.Length);
        // A stored index past the end (an edited array) wraps instead of failing.
        if (i < 0 || i >= patrolPoints.Length) i = nextPointIndex = 0;
        var p = patrolPoints[i];
        if (p != null) aiCharacter.target = p.transform;
    }

    void OnReachDestination()
    {
        if (timelock) return;
        timelock = true;
        if (patrolPoints != null && patrolPoints.Length > 0)
        {
            if (sequential) nextPointIndex = (nextPointIndex + 1) % patrolPoints.Length;
            else nextPointIndex = GameRandom.Range(0, patrolPoints.Length);
        }
        GetNextTarget();
        CallLater(nameof(ReleaseTimeLock), LockSeconds);
    }

    public void ReleaseTimeLock() => timelock = false;

    public void StartPatrol(bool reset = false)
    {
        if (reset) nextPointIndex = 0;
        GetNextTarget();
    }

    public void StartPatrol() => StartPatrol(false);

    /// <summary>Sends her to this object; the next unlocked arrival there resumes the patrol.</summary>
    public void StopPatrol()
    {
        if (aiCharacter != null) aiCharacter.target = transform;
    }
}
