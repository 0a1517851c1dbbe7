using System.Collections;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Game;

/// <summary>
/// Footsteps of one character: decides which foot contacts count as steps (one per contact, and
/// none within the interval after the last step, whichever foot), probes under the foot for
/// ground or else water, leaves a footprint and a dust puff or a splash, and plays a random
/// step sound from the foot's own audio source.
/// </summary>
public class StepsManager : Component
{
    /// <summary>Footprint emitter: a template (an inactive object) is cloned under this object at the first step.</summary>
    public ParticleEmitter Tracks;
    public ParticleEmitter Dust;
    public ParticleEmitter WaterSplash;
    /// <summary>Volume given to each foot's audio source when the foot is created.</summary>
    public float StepsVolume = 0.2f;
    /// <summary>The interval of the last accepted step, in seconds.</summary>
    public float waitforNextStep = 0.2f;
    /// <summary>Particles per dust puff or splash.</summary>
    public int DustParticles = 30;
    public LayerMask GroundLayer;
    public LayerMask WaterMask;
    /// <summary>Local scale of the footprint and dust clones.</summary>
    public Vector3 Scale = Vector3.One;
    /// <summary>Step sounds on ground (files under content/sounds).</summary>
    public string[] clips = Array.Empty<string>();
    /// <summary>Step sounds in water.</summary>
    public string[] WaterClips = Array.Empty<string>();
    /// <summary>Height of footprints and effects above the hit point.</summary>
    public float trackOffset = 0.0085f;
    bool waitrack;
    protected bool active = true;

    /// <summary>True while the interval after a step runs.</summary>
    public bool Waiting => waitrack;
    public bool StepsEnabled => active;

    public void EnterStep(StepTrigger foot, float wait)
    {
        if (waitrack || foot == null) return;
        waitforNextStep = wait;
        StartRoutine(WaitForStep(wait));

        Tracks = Instance(Tracks, true);
        Dust = Instance(Dust, true);
        WaterSplash = Instance(WaterSplash, false);

        if (!active || foot.HasTrack) return;

        var origin = foot.transform.position;
        var down = -transform.up;
        string[] sounds;
        // The ground ray sees solid shapes only; water may well be a trigger volume.
        if (Phys.Raycast(origin, down, out var hit, 1f, GroundLayer, QueryTriggers.Ignore))
        {
            var at = new Vector3(origin.X, hit.point.Y + trackOffset, origin.Z);
            var rot = MathX.FromToRotation(-foot.transform.forward, hit.normal) * foot.transform.rotation;
            if (Tracks != null) Tracks.EmitAt(at, rot);
            if (Dust != null)
            {
                Dust.transform.SetPositionAndRotation(at, rot);
                Dust.transform.Rotate(new Vector3(-90f, 0f, 0f));
                Dust.Emit(DustParticles);
            }
            sounds = clips;
        }
        else if (Phys.Raycast(origin, down, out var water, 1f, WaterMask, QueryTriggers.Collide))
        {
            if (WaterSplash != null)
            {
                WaterSplash.transform.position = new Vector3(origin.X, water.point.Y + trackOffset, origin.Z);
                WaterSplash.Emit(DustParticles);
            }
            sounds = WaterClips;
        }
        else return;

        var audio = foot.StepAudio;
        if (audio != null && sounds != null && sounds.Length > 0)
        {
            audio.clip = sounds[GameRandom.Range(0, sounds.Length)];
            audio.Play();
        }
    }

    // An emitter that is not live in the scene is a template: the steps use a clone of it.
    ParticleEmitter Instance(ParticleEmitter e, bool scaled)
    {
        if (e == null || e.sceneObject.activeInHierarchy) return e;
        var clone = SceneObject.Clone(e.sceneObject, transform, false);
        if (scaled) clone.transform.localScale = Scale;
        if (!clone.activeSelf) clone.SetActive(true);
        return clone.GetComponent<ParticleEmitter>();
    }

    public IEnumerator WaitForStep(float seconds)
    {
        waitrack = true;
        yield return Wait.Seconds(seconds);
        waitrack = false;
    }

    public virtual void EnableSteps(bool value) => active = value;
}
