using System.Numerics;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Turns its lookers toward a tagged object that enters the volume, about the vertical axis.</summary>
public class LookAtTrigger : Component
{
    public string[] TriggerTags = { "Player" };
    public Transform[] Looker = Array.Empty<Transform>();
    public BoundEvent OnVolumeEnterEvent = new();
    public BoundEvent OnVolumeExitEvent = new();

    protected override void TriggerEntered(Component other)
    {
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(other, t)) continue;
            foreach (var looker in Looker)
                if (looker != null) LookAt(other.transform, looker);
            OnVolumeEnterEvent.Invoke();
        }
    }

    protected override void TriggerLeft(Component other)
    {
        foreach (var t in TriggerTags)
            if (CheckTags(other, t)) OnVolumeExitEvent.Invoke();
    }

    /// <summary>One turn of <paramref name="looker"/> toward <paramref name="t"/>; whole at up to 100 frames per second.</summary>
    public void LookAt(Transform t, Transform looker)
    {
        if (t == null || looker == null) return;
        var d = t.position - looker.position;
        // Standing on the looker's spot gives no direction: keep the heading rather than face +Z.
        if (d.X * d.X + d.Z * d.Z < 1e-10f) return;
        var q = MathX.LookRotation(d, Vector3.UnitY);
        var target = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
        looker.rotation = MathX.Slerp(looker.rotation, target, MathX.Clamp01(Time.FrameTime * 100f));
    }

    public bool CheckTags(Component contact, string tag) => ContactTags.Has(contact, tag);
}
