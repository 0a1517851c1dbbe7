using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in world space, or in the emitter's space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>Turn of a <see cref="ParticleAlignment.Local"/> particle (world, or the emitter's space when local).</summary>
    public Quaternion rotation;
}

/// <summary>How a particle's square is turned: toward the camera, or lying in its own rotation's x–y plane (decals such as footprints).</summary>
public enum ParticleAlignment { View, Local }

/// <summary>
/// Emits camera-facing particles along its forward (+Z) in a cone: a rate while playing, or a
/// burst with <see cref="Emit"/>. Particles move in a straight line under gravity, fade from
/// <see cref="startColor"/> to <see cref="endColor"/> and die after their lifetime. The engine
/// simulates them in the frame's animation stage on game time; the desktop draws them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool playOnAwake = true;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until <see cref="Stop"/>.</summary>
    public float duration;
    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int maxParticles = 200;
    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1.5f;
    /// <summary>Starting speed in metres per second.</summary>
    public float speed = 2f;
    /// <summary>Edge of the camera-facing square, in metres.</summary>
    public float size = 0.2f;
    /// <summary>Size at the end of life; below 0, the same as <see cref="size"/>.</summary>
    public float endSize = -1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Multiple of the world's gravity (9.81 m/s² downwards); 0 floats, negative rises.</summary>
    public float gravity;
    /// <summary>Half-angle in degrees of the emission cone around the forward axis; 0 is a straight jet.</summary>
    public float spreadAngle = 25f;
    /// <summary>True: particles stay where they were emitted when the emitter moves. False: they move with it.</summary>
    public bool worldSpace = true;
    /// <summary>Random seed; 0 derives one from the object's path, so every run looks the same.</summary>
    public int seed;
    /// <summary>View: squares face the camera. Local: each lies in the x–y plane of its own rotation (the emitter's at emission, or the one given to <see cref="EmitAt"/>).</summary>
    public ParticleAlignment alignment = ParticleAlignment.View;
    /// <summary>Texture and blend look; without a texture each particle is a soft round spot.</summary>
    public Material material = new() { unlit = true };

    public const float WorldGravity = 9.81f;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitDebt;
    float playedFor;
    bool playing;
    Random random;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of <see cref="duration"/>.</summary>
    public bool isPlaying => playing;
    public int particleCount => count;
    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void WhenCreated()
    {
        if (playOnAwake) Play();
    }

    protected internal override void WhenEnabled()
    {
        ParticleSimulation.EnsureRunning(Runtime.Current);
        RenderWorld.Of(Runtime.Current).Add(this);
    }

    protected internal override void WhenDisabled() => RenderWorld.Of(Runtime.Current).Remove(this);

    /// <summary>Starts (or restarts) emission at <see cref="emissionRate"/>.</summary>
    public void Play()
    {
        playing = true;
        playedFor = 0f;
        emitDebt = 0f;
    }

    /// <summary>Ends emission; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++)
            if (!Spawn()) break;
    }

    /// <summary>
    /// Emits <paramref name="n"/> particles at a world position with a world rotation (a decal's
    /// placement), whatever the emitter's own placement; their speeds follow the emitter's cone.
    /// </summary>
    public void EmitAt(Vector3 position, Quaternion rotation, int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            if (!Spawn()) break;
            ref var p = ref particles[count - 1];
            if (worldSpace)
            {
                p.position = position;
                p.rotation = rotation;
            }
            else
            {
                p.position = transform.InverseTransformPoint(position);
                p.rotation = Quaternion.Inverse(transform.rotation) * rotation;
            }
        }
    }

    /// <summary>A particle's rotation in the world.</summary>
    public Quaternion WorldRotation(in Particle p) => worldSpace ? p.rotation : transform.rotation * p.rotation;

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => worldSpace ? p.position : transform.TransformPoint(p.position);

    /// <summary>Life fraction from 0 (born) to 1 (about to die).</summary>
    public static float LifeFraction(in Particle p) => p.lifetime <= 0f ? 1f : MathX.Clamp01(p.age / p.lifetime);
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, LifeFraction(p));
    public float SizeAt(in Particle p) => endSize < 0f ? size : MathX.Lerp(size, endSize, LifeFraction(p));

    /// <summary>Advances every particle and the emission by <paramref name="dt"/> game seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (count > 0) Advance(dt);

        if (!playing) return;
        float emitTime = dt;
        if (duration > 0f)
        {
            emitTime = MathF.Min(dt, duration - playedFor);
            playedFor += dt;
            if (playedFor >= duration) playing = false;
        }
        emitDebt += MathF.Max(0f, emissionRate) * MathF.Max(0f, emitTime);
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            // A full emitter drops what it cannot hold rather than saving it up.
            if (!Spawn()) { emitDebt %= 1f; break; }
        }
    }

    void Advance(float dt)
    {
        var g = new Vector3(0f, -WorldGravity * gravity, 0f);
        if (!worldSpace) g = transform.InverseTransformVector(g);
        // The same product every particle had: worked out once.
        var pull = g * dt;
        var ps = particles;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                ps[i] = ps[--n];
                i--;
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * dt;
        }
        count = n;
    }

    bool Spawn()
    {
        if (count >= maxParticles || maxParticles <= 0) return false;
        if (particles.Length < maxParticles)
            Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        random ??= new Random(seed != 0 ? seed : PathSeed());

        // A direction in the cone: uniform in the cap's solid angle.
        float cosMax = MathF.Cos(MathX.Clamp(spreadAngle, 0f, 180f) * MathX.Deg2Rad);
        float z = 1f - (float)random.NextDouble() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = (float)random.NextDouble() * 2f * MathF.PI;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z) * speed;

        ref var p = ref particles[count++];
        p.age = 0f;
        p.lifetime = lifetime;
        if (worldSpace)
        {
            p.position = transform.position;
            p.velocity = transform.TransformDirection(local);
            p.rotation = transform.rotation;
        }
        else
        {
            p.position = Vector3.Zero;
            p.velocity = local;
            p.rotation = Quaternion.Identity;
        }
        return true;
    }

    int PathSeed()
    {
        // FNV-1a: string hashes differ between processes, this one does not.
        uint h = 2166136261;
        foreach (char c in sceneObject?.Path ?? "") { h ^= c; h *= 16777619; }
        return (int)(h | 1);
    }
}

/// <summary>Steps every enabled emitter of a runtime in the animation stage of the frame.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    readonly Runtime rt;
    ParticleSimulation(Runtime rt) { this.rt = rt; }

    /// <summary>Adds the simulation to the runtime's systems once.</summary>
    public static void EnsureRunning(Runtime rt)
    {
        foreach (var s in rt.Systems) if (s is ParticleSimulation) return;
        rt.Systems.Add(new ParticleSimulation(rt));
    }

    public override void Animate(float frameTime)
    {
        var list = RenderWorld.Of(rt).Emitters;
        for (int i = 0; i < list.Count; i++) list[i].Simulate(frameTime);
    }
}
