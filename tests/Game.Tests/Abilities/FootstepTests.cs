/*
 * Checks when a foot touching down counts as a step and what that step leaves behind: a print,
 * dust or a splash, and a sound. The constructor builds a walker with one StepsManager and two
 * StepTrigger feet; a test then moves a foot with Put, advances time with Steps, and reads
 * particle counts and voices. The two feet share the manager's interval, so most outcomes depend
 * on how many 0.02 s frames pass between contacts.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.Abilities;

/// <summary>
/// StepsManager and StepTrigger on a bare walker: a kinematic body with two foot volumes that the
/// tests lower onto and lift off the ground, one physics step (0.02 s) per frame.
/// </summary>
[Collection("Runtime")]
public class FootstepTests : IDisposable
{
    readonly Stage s = new(player: false);
    readonly SceneObject walker;
    readonly StepsManager steps;
    readonly StepTrigger left, right;
    readonly ParticleEmitter printsTemplate, dustTemplate, splashTemplate;

    /// <summary>
    /// The foot sphere has a radius of 0.05, so at Down it reaches 0.02 below the floor's top and
    /// at Up it ends 0.25 above it.
    /// </summary>
    const float Up = 0.3f, Down = 0.03f;   // foot heights: in the air, touching a floor whose top is at 0
    static readonly string[] Ground = { "steps/sand_1.ogg", "steps/sand_2.ogg", "steps/sand_3.ogg" };
    static readonly string[] Water = { "steps/water_1.ogg" };

    public FootstepTests()
    {
        walker = new SceneObject("Walker");
        // The walker stays inactive while it is put together, so the feet start only once the
        // manager has its masks, clips and volume and the right foot has its sound type.
        walker.SetActive(false);
        walker.transform.position = new Vector3(0, 0, 0);
        walker.AddComponent<PhysicsBody>().kind = BodyKind.Kinematic;
        steps = walker.AddComponent<StepsManager>();
        steps.GroundLayer = LayerMask.GetMask("Ground");
        steps.WaterMask = LayerMask.GetMask("Water");
        steps.clips = Ground;
        steps.WaterClips = Water;
        steps.Scale = new Vector3(2, 2, 2);
        steps.StepsVolume = 0.4f;
        var effects = Stage.Obj("Effects", Vector3.Zero, walker.transform);
        // The holder is inactive, so the templates in it do not run themselves; only the clones
        // made from them show anything.
        effects.SetActive(false);
        printsTemplate = Emitter("Prints", effects);
        printsTemplate.alignment = ParticleAlignment.Local;
        // Prints stay put and last 10 s, longer than a test runs, so their count equals the prints
        // made so far. Dust and splash live 1 s and are counted right after the step.
        printsTemplate.lifetime = 10f;
        printsTemplate.speed = 0f;
        dustTemplate = Emitter("Dust", effects);
        splashTemplate = Emitter("Splash", effects);
        steps.Tracks = printsTemplate;
        steps.Dust = dustTemplate;
        steps.WaterSplash = splashTemplate;
        left = Foot("LeftFoot", -0.1f, withAudio: true);
        right = Foot("RightFoot", 0.1f, withAudio: false);
        right.m_SoundType = SoundType.ThreeDimensionSound;
        walker.SetActive(true);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "Ground");
        // One frame with both feet in the air, so that the first landing in a test is a new
        // contact.
        s.W.Rt.RunFrame(0.02f);
    }

    public void Dispose() => s.Dispose();

    static ParticleEmitter Emitter(string name, SceneObject parent)
    {
        var e = Stage.Obj(name, Vector3.Zero, parent.transform).AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.emissionRate = 0f;
        e.speed = 0.5f;
        e.lifetime = 1f;
        return e;
    }

    /// <summary>
    /// One foot brings its own AudioSource and the other does not, which covers both the source
    /// that is found and the one that is added.
    /// </summary>
    StepTrigger Foot(string name, float x, bool withAudio)
    {
        var f = Stage.Obj(name, Vector3.Zero, walker.transform);
        f.transform.localPosition = new Vector3(x, Up, 0);
        var sphere = f.AddComponent<SphereShape>();
        sphere.isTrigger = true;
        sphere.radius = 0.05f;
        if (withAudio) f.AddComponent<AudioSource>().playOnAwake = false;
        return f.AddComponent<StepTrigger>();
    }

    static BoxShape Box(string name, Vector3 center, Vector3 size, string layer, bool trigger = false)
    {
        var o = Stage.Obj(name, center);
        o.layer = Layers.NameToLayer(layer);
        var b = o.AddComponent<BoxShape>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    void Steps(int n = 1)
    {
        for (int i = 0; i < n; i++) s.W.Rt.RunFrame(0.02f);
    }

    /// <summary>
    /// Only the height changes. Nothing reacts until the next physics step, so a call to Steps has
    /// to follow.
    /// </summary>
    static void Put(StepTrigger foot, float height)
    {
        var p = foot.transform.localPosition;
        foot.transform.localPosition = new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// Read through the manager each time, because the first step replaces the templates in these
    /// fields with clones.
    /// </summary>
    int Prints => steps.Tracks.particleCount;
    int Puffs => steps.Dust.particleCount;
    int Splashes => steps.WaterSplash.particleCount;
    IEnumerable<AudioVoice> Voices => AudioSystem.For(s.W.Rt).Voices.Where(v => v.Source != null && !v.Finished);

    [Fact]
    public void A_foot_sets_up_its_audio_from_the_manager_and_its_sound_type()
    {
        Assert.Same(steps, left.Manager);
        Assert.Same(left.GetComponent<AudioSource>(), left.StepAudio);
        Assert.Single(right.GetComponents<AudioSource>());   // added
        Assert.Equal((0.4f, 0.4f), (left.StepAudio.volume, right.StepAudio.volume));
        // The blend is the sound type's number (the right foot was made 3D before it was created).
        Assert.Equal((0f, 1f), (left.StepAudio.spatialBlend, right.StepAudio.spatialBlend));

        // Without a manager above it a foot still has its audio, at the source's own volume.
        var stray = new SceneObject("Stray");
        stray.AddComponent<SphereShape>().isTrigger = true;
        var foot = stray.AddComponent<StepTrigger>();
        Assert.Null(foot.Manager);
        Assert.Equal(1f, foot.StepAudio.volume);
    }

    [Fact]
    public void The_first_step_clones_the_effect_templates_under_the_manager_and_leaves_a_print_and_a_puff()
    {
        Assert.Same(printsTemplate, steps.Tracks);
        Put(left, Down);
        Steps();

        Assert.NotSame(printsTemplate, steps.Tracks);
        foreach (var e in new[] { steps.Tracks, steps.Dust, steps.WaterSplash })
        {
            Assert.Same(walker.transform, e.transform.parent);
            Assert.True(e.sceneObject.activeInHierarchy);
        }
        // Scale applies to the prints and the dust, while the splash keeps its own size.
        Assert.Equal(new Vector3(2, 2, 2), steps.Tracks.transform.localScale);
        Assert.Equal(new Vector3(2, 2, 2), steps.Dust.transform.localScale);
        Assert.Equal(Vector3.One, steps.WaterSplash.transform.localScale);
        Assert.Equal((1, 30, 0), (Prints, Puffs, Splashes));

        // The print lies flat on the floor under the foot, toes along the foot's forward.
        var p = steps.Tracks.Particles[0];
        var at = steps.Tracks.WorldPosition(p);
        // The foot is 0.1 left of the walker, which gives x = -0.1. The print floats 0.0085 above
        // the floor's top at 0 rather than lying exactly in it.
        Assert.True(Vector3.Distance(new Vector3(-0.1f, 0.0085f, 0f), at) < 1e-5f, at.ToString());
        var rot = steps.Tracks.WorldRotation(p);
        // The print's local -Z must point up, so it lies flat, and its local +Y must point along
        // world +Z, which is forward for a walker that has not been turned.
        Assert.True(MathX.Angle(Vector3.Transform(-Vector3.UnitZ, rot), Vector3.UnitY) < 0.1f);
        Assert.True(MathX.Angle(Vector3.Transform(Vector3.UnitY, rot), Vector3.UnitZ) < 0.1f);
        Assert.Equal(at, steps.Dust.transform.position);

        Assert.Contains(left.StepAudio.clip, Ground);
        Assert.True(left.StepAudio.isPlaying);

        // Later steps reuse the instances.
        var prints = steps.Tracks;
        // 15 frames are 0.3 s, longer than the 0.2 s interval, so the second landing is a step of
        // its own.
        Put(left, Up);
        Steps(15);
        Put(left, Down);
        Steps();
        Assert.Same(prints, steps.Tracks);
        Assert.Equal(2, Prints);
        // A second set of clones would bring the difference to 6.
        Assert.Equal(3, walker.transform.childCount - 3);   // effects template, two feet, three clones
    }

    [Fact]
    public void Both_feet_down_a_tenth_of_a_second_apart_make_one_step_and_the_interval_is_shared()
    {
        Put(left, Down);
        Steps();
        Assert.True(steps.Waiting);
        // Four frames here and one after the right foot lands make 5 × 0.02 = 0.1 s, half of the
        // interval that the left foot started.
        Steps(4);
        Put(right, Down);               // 0.1 s later
        Steps();
        Assert.Equal(1, Prints);
        Assert.Single(Voices);
        Assert.True(right.HasTrack);    // the contact is still this foot's

        // Lifting and landing again after the interval counts.
        Put(right, Up);
        Steps(10);
        Assert.False(steps.Waiting);
        Put(right, Down);
        Steps();
        Assert.Equal(2, Prints);
        // The default interval, on which the frame counts in these tests are based: 10 frames of
        // 0.02 s just fill it.
        Assert.Equal(0.2f, steps.waitforNextStep);
    }

    [Fact]
    public void Ground_wins_over_water_under_the_same_foot()
    {
        // The puddle reaches from -0.01 to 0.03 and the lowered foot from -0.02 to 0.08, so the
        // foot touches water and floor in the same step.
        Box("Puddle", new Vector3(0, 0.01f, 0), new Vector3(1, 0.04f, 1), "Water", trigger: true);
        Put(left, Down);
        Steps();
        Assert.Equal((1, 30, 0), (Prints, Puffs, Splashes));
        Assert.Contains(left.StepAudio.clip, Ground);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Water_with_no_ground_below_splashes_and_plays_a_water_sound(bool waterIsTrigger)
    {
        // A pool beside the floor: its bottom is not ground.
        walker.transform.position = new Vector3(5, 0, 0);
        // The floor ends at x = 2, so under a walker at 5 there is only this bottom. It is on
        // neither the ground nor the water layer, which leaves the pool, with its surface at 0, as
        // the one thing to step on.
        Box("PoolBottom", new Vector3(5, -1.5f, 0), new Vector3(2, 1, 2), "Default");
        Box("Pool", new Vector3(5, -0.05f, 0), new Vector3(2, 0.1f, 2), "Water", waterIsTrigger);
        Put(left, Down);
        Steps();
        Assert.Equal((0, 0, 30), (Prints, Puffs, Splashes));
        Assert.True(Vector3.Distance(new Vector3(4.9f, 0.0085f, 0f), steps.WaterSplash.transform.position) < 1e-5f);
        Assert.Equal(Water[0], left.StepAudio.clip);
        Assert.True(left.StepAudio.isPlaying);
    }

    [Fact]
    public void A_contact_more_than_a_unit_above_the_ground_leaves_nothing_but_still_starts_the_interval()
    {
        // The shelf's top is at 1.5 and its layer is in neither mask. The foot, at 1.53 with
        // radius 0.05, does touch it, but the floor is 1.5 below: a contact without a surface near
        // enough for a print or splash.
        Box("Shelf", new Vector3(0, 1.45f, 0), new Vector3(1, 0.1f, 1), "Obstacle");
        walker.transform.position = new Vector3(0, 1.5f, 0);
        Put(left, Down);
        Steps();
        Assert.Equal((0, 0, 0), (Prints, Puffs, Splashes));
        Assert.Empty(Voices);
        Assert.True(steps.Waiting);
        Assert.True(left.HasTrack);
    }

    [Fact]
    public void Steps_switched_off_still_start_the_interval_and_make_the_instances_but_nothing_shows_or_sounds()
    {
        steps.EnableSteps(false);
        Put(left, Down);
        Steps();
        Assert.False(steps.StepsEnabled);
        Assert.True(steps.Waiting);
        Assert.NotSame(printsTemplate, steps.Tracks);
        Assert.Equal((0, 0, 0), (Prints, Puffs, Splashes));
        Assert.Empty(Voices);

        // Within that interval the other foot is ignored even after switching back on.
        steps.EnableSteps(true);
        // Only one frame after the left foot's contact, well inside the 0.2 s.
        Put(right, Down);
        Steps();
        Assert.Equal(0, Prints);
    }

    [Fact]
    public void An_empty_sound_list_still_leaves_prints_and_dust()
    {
        // With nothing to choose from, the step goes on without starting a voice.
        steps.clips = Array.Empty<string>();
        Put(left, Down);
        Steps();
        Assert.Equal((1, 30), (Prints, Puffs));
        Assert.Equal("", left.StepAudio.clip);
        Assert.Empty(Voices);
    }

    [Fact]
    public void A_foot_already_down_makes_no_second_step_when_it_touches_another_shape()
    {
        Put(left, Down);
        // The foot stays down while the interval runs out, so the interval cannot be what stops a
        // second print below.
        Steps(15);
        Assert.False(steps.Waiting);
        // The board is 0.01 thick, lies on the floor and spans x from -0.25 to 0.05. That puts it
        // under the lowered left foot without touching the raised right one.
        var board = Box("Board", new Vector3(-0.1f, 0.005f, 0), new Vector3(0.3f, 0.01f, 0.3f), "Ground");
        Steps();
        Assert.Equal(1, Prints);
        Assert.True(steps.Waiting);      // the touch still restarted the interval
        Assert.NotNull(board);

        // Once the foot has left everything, its next landing counts again.
        Put(left, Up);
        // Long enough both for the contacts to end and for the restarted interval to run out.
        Steps(15);
        Assert.False(left.HasTrack);
        Put(left, Down);
        Steps();
        Assert.Equal(2, Prints);
    }
}
