/*
 * Gives the IK tests a runtime of their own, a skeleton with known measurements and helpers for
 * targets and floors. The constructor makes the runtime current before a test creates scene
 * objects, Frames advances it in fixed steps, and Dispose shuts it down and fails the test if an
 * error was logged. Rig builds its bones from the hips outward and finds them by name.
 */
using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.IK;

/// <summary>
/// A fresh runtime per test and a bare skeleton with the kit's bone names and the child's
/// proportions (no clips: it stands in its rest pose, arms and legs straight down), so the
/// solvers are tested on exact, known geometry.
/// </summary>
public abstract class IKFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();

    protected IKFixture()
    {
        rt = new Runtime();
        // Runtime.Current is shared static state, so the test classes join one xunit collection,
        // which keeps them from running in parallel.
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
    }

    public virtual void Dispose()
    {
        // Errors are collected before the shutdown, so those logged during it do not count. The
        // assertion comes last so that a failure cannot skip the disposal.
        var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        rt.Dispose();
        Assert.Empty(errors);
    }

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(Dt);
    }

    protected sealed class Rig
    {
        public SceneObject Root;
        readonly Dictionary<string, Transform> bones = new();
        /// <summary>
        /// An unknown bone name throws KeyNotFoundException, so a misspelt name fails at once.
        /// </summary>
        public Transform this[string name] => bones[name];

        /// <summary>
        /// The yaw is in degrees. Parents must be created before their children, because the calls
        /// below look them up in bones.
        /// </summary>
        public Rig(Vector3 position, float yaw = 0f)
        {
            Root = new SceneObject("Rig");
            Root.transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
            var model = Bone("Model", null, Vector3.Zero);
            // Offsets are relative to the parent. Up the spine they add up to a head height of
            // 0.47 + 0.07 + 0.10 + 0.11 + 0.04 = 0.79.
            Bone("Hips", model, new Vector3(0, 0.47f, 0));
            Bone("Spine", bones["Hips"], new Vector3(0, 0.07f, 0));
            Bone("Chest", bones["Spine"], new Vector3(0, 0.10f, 0));
            Bone("Neck", bones["Chest"], new Vector3(0, 0.11f, 0));
            Bone("Head", bones["Neck"], new Vector3(0, 0.04f, 0));
            // The sign mirrors the sideways offsets: left is -x and right is +x for a rig facing
            // +z.
            foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                Bone(side + "Shoulder", bones["Chest"], new Vector3(sx * 0.07f, 0.085f, 0));
                Bone(side + "UpperArm", bones[side + "Shoulder"], new Vector3(sx * 0.085f, 0, 0));
                Bone(side + "LowerArm", bones[side + "UpperArm"], new Vector3(0, -0.14f, 0));
                Bone(side + "Hand", bones[side + "LowerArm"], new Vector3(0, -0.12f, 0));
                // The minus sign puts the thumb on the body's side of either hand.
                Bone(side + "Thumb", bones[side + "Hand"], new Vector3(-sx * 0.011f, -0.013f, 0.016f));
                Bone(side + "Index", bones[side + "Hand"], new Vector3(0, -0.04f, 0.013f));
                Bone(side + "Fingers", bones[side + "Hand"], new Vector3(sx * 0.004f, -0.04f, -0.007f));
                // A mesh child like the kit's: not a finger.
                Bone(side + "Palm", bones[side + "Hand"], new Vector3(0, -0.02f, 0));
                Bone(side + "UpperLeg", bones["Hips"], new Vector3(sx * 0.07f, -0.03f, 0));
                Bone(side + "LowerLeg", bones[side + "UpperLeg"], new Vector3(0, -0.2f, 0));
                Bone(side + "Foot", bones[side + "LowerLeg"], new Vector3(0, -0.19f, 0));
            }
        }

        /// <summary>
        /// No rotation is set, so bones rest at identity, which the tests use as the rest rotation.
        /// A null parent hangs the bone on Root.
        /// </summary>
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent ?? Root.transform, false);
            o.transform.localPosition = local;
            bones[name] = o.transform;
            return o.transform;
        }

        public T Add<T>() where T : Component, new() => Root.AddComponent<T>();

        /// <summary>
        /// Local values of the bones only: moving Root leaves a snapshot equal, so a test can
        /// compare poses taken at different places.
        /// </summary>
        public Dictionary<string, (Vector3 pos, Quaternion rot)> Snapshot()
            => bones.ToDictionary(kv => kv.Key, kv => (kv.Value.localPosition, kv.Value.localRotation));
    }

    protected static Transform Marker(string name, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return o.transform;
    }

    /// <summary>
    /// The position is the box's middle, so its top is at center.Y + size.Y / 2. The shape is
    /// returned so that a test can go on to tilt it.
    /// </summary>
    protected static BoxShape Floor(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Floor");
        o.transform.position = center;
        var b = o.AddComponent<BoxShape>();
        b.size = size;
        return b;
    }

    protected static float Deg(Vector3 a, Vector3 b) => MathX.Angle(a, b);
}
