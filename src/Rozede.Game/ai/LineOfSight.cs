using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;

namespace Rozede.Game;

/// <summary>A simple watcher: range, angle and a clear line to the player. Silent while a cutscene plays.</summary>
public class LineOfSight : Component
{
    public float range;
    /// <summary>Largest angle in degrees between this forward and the player (the full angle, not half).</summary>
    public float fov;
    public bool ignoreEndEvent;
    public BoundEvent OnPlayerFound = new();
    [NotSerialized] public Transform player;

    protected override void BeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        player = gm != null && gm.Player != null ? gm.Player.transform : null;
    }

    protected override void EachFrame()
    {
        if (TimelineController.playing) return;
        LookForPlayer();
    }

    public void LookForPlayer()
    {
        if (player == null) return;
        float d = Vector3.Distance(transform.position, player.position);
        bool ok = GetLineOfSight(player);
        if (d < range && ok)
        {
            DebugLog.Info("Player Found", this);
            if (!ignoreEndEvent) OnPlayerFound.Invoke();
        }
    }

    bool GetLineOfSight(Transform target)
    {
        double angle = Vision.Angle(target.position - transform.position, transform.forward);
        var from = transform.position + transform.up;
        var to = target.position + target.up * 0.5f;
        // No debug lines here: the engine draws none in play.
        bool cast = Physics.Linecast(from, to, out var hit);
        DebugLog.Info("Line Cast :" + (cast ? "True" : "False"), this);
        bool isTarget = cast && (hit.transform == target || hit.shape.sceneObject == target.sceneObject);
        DebugLog.Info("Line Cast Target :" + (isTarget ? "True" : "False"), this);
        return angle <= fov && isTarget && cast;
    }
}
