using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// Switches a character's animation controller off after a random 1 to 4 seconds and lets its
/// body fall under physics. Before the first frame the main bones (hips, chest, head, upper and
/// lower arms and legs) get kinematic bodies and capsules that follow the animation and never
/// touch the character's own shapes. When the controller goes off they turn dynamic and leave the
/// bone hierarchy (bodies cannot nest), and each physics step pulls every bone back onto the
/// joint with its parent bone, so the limbs fall together, loosely, like a rag doll.
/// </summary>
public class RagDoll : Component
{
    float time;
    float counter;

    // Bone, its parent among the bodied bones, its share of the mass.
    static readonly (string bone, string parent, float share)[] Parts =
    {
        ("Hips", null, 0.25f), ("Chest", "Hips", 0.25f), ("Head", "Chest", 0.1f),
        ("LeftUpperArm", "Chest", 0.03f), ("LeftLowerArm", "LeftUpperArm", 0.02f),
        ("RightUpperArm", "Chest", 0.03f), ("RightLowerArm", "RightUpperArm", 0.02f),
        ("LeftUpperLeg", "Hips", 0.1f), ("LeftLowerLeg", "LeftUpperLeg", 0.05f),
        ("RightUpperLeg", "Hips", 0.1f), ("RightLowerLeg", "RightUpperLeg", 0.05f),
    };

    sealed class Part
    {
        public Transform bone;
        public PhysicsBody body;
        public Part parent;
        public Vector3 anchor;   // the joint in the parent bone's frame
    }

    readonly List<Part> parts = new();
    AnimationController anim;
    SceneObject loose;
    bool falling;

    /// <summary>The controller has been switched off and the bones fall.</summary>
    public bool Falling => falling;
    /// <summary>Seconds until the controller goes off.</summary>
    public float Delay => time;

    protected override void BeforeFirstFrame()
    {
        time = GameRandom.Range(1f, 4f);
        anim = GetComponent<AnimationController>();
        AddBodies();
    }

    protected override void EachFrame()
    {
        counter += Time.FrameTime;
        if (counter > time && anim != null && anim.enabled)
        {
            anim.enabled = false;
            TakeOver();
        }
    }

    protected override void EachPhysicsStep()
    {
        if (!falling) return;
        HoldJoints(true);
        // A body's centre of mass is its object's origin, here the joint end of the bone, where
        // gravity has no lever: give it the turn it would have about the middle of the limb.
        var g = Physics.gravity;
        foreach (var p in parts)
        {
            if (p.bone == null || p.body == null) continue;
            var shape = p.bone.GetComponent<Shape>();
            if (shape == null) continue;
            var lever = MathX.Rotate(p.bone.rotation, shape.center);
            p.body.AddTorque(Vector3.Cross(lever, g * p.body.mass));
        }
    }

    // Before drawing too, so the joints never show a gap.
    protected override void AfterEachFrame()
    {
        if (falling) HoldJoints(false);
    }

    protected override void WhenDestroyed()
    {
        if (loose != null) Destroy(loose);
    }

    void AddBodies()
    {
        var root = Humanoid.CharacterRoot(this) ?? transform;
        var own = root.sceneObject.GetComponentsInChildren<Shape>(true);
        var rootBody = GetComponent<PhysicsBody>();
        float total = rootBody != null ? rootBody.mass : 20f;
        var byName = new Dictionary<string, Part>();
        foreach (var (name, parentName, share) in Parts)
        {
            var bone = Humanoid.FindBone(root, name);
            if (bone == null) continue;
            var part = new Part { bone = bone };
            if (parentName != null) byName.TryGetValue(parentName, out part.parent);
            var body = bone.GetComponent<PhysicsBody>();
            if (body == null)
            {
                body = bone.sceneObject.AddComponent<PhysicsBody>();
                body.mass = MathF.Max(0.1f, total * share);
                body.angularDrag = 0.5f;
                body.drag = 0.1f;
            }
            body.kind = BodyKind.Kinematic;
            part.body = body;
            if (bone.GetComponent<Shape>() == null) AddShape(bone, name);
            foreach (var s in bone.GetComponents<Shape>())
                foreach (var o in own)
                    if (o != s) Physics.IgnoreCollision(s, o);
            byName[name] = part;
            parts.Add(part);
        }
        // Neighbouring limbs overlap at the joints; they must not push each other apart.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                foreach (var a in parts[i].bone.GetComponents<Shape>())
                    foreach (var b in parts[j].bone.GetComponents<Shape>())
                        Physics.IgnoreCollision(a, b);
    }

    static void AddShape(Transform bone, string name)
    {
        if (name == "Head")
        {
            var sphere = bone.sceneObject.AddComponent<SphereShape>();
            float r = MeshRadius(bone, 0.1f);
            sphere.radius = r;
            sphere.center = new Vector3(0f, r * 0.9f, 0f);
            return;
        }
        // Along the bone to its first child bone (or its mesh, for the lower limbs and the chest).
        var next = FirstChildBone(bone);
        var end = next != null ? next.localPosition : new Vector3(0f, name == "Chest" ? 0.15f : -0.15f, 0f);
        if (name.EndsWith("LowerArm", StringComparison.Ordinal)) end *= 1.3f;   // the hand too
        float length = end.Length();
        float radius = MathX.Clamp(MeshRadius(bone, length * 0.25f), 0.02f, MathF.Max(0.02f, length * 0.5f));
        var cap = bone.sceneObject.AddComponent<CapsuleShape>();
        cap.direction = CapsuleDirection.Y;
        cap.radius = radius;
        cap.height = length + 2f * radius;
        cap.center = end * 0.5f;
    }

    static Transform FirstChildBone(Transform bone)
    {
        foreach (var c in bone.Children)
            if (c.GetComponent<MeshRenderer>() == null) return c;
        return null;
    }

    // Half the thinner side of the bone's own mesh: the kit hangs meshes on child objects.
    static float MeshRadius(Transform bone, float fallback)
    {
        foreach (var c in bone.Children)
            if (c.GetComponent<MeshRenderer>() != null)
            {
                var s = c.lossyScale;
                return MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Z)) * 0.5f;
            }
        return fallback;
    }

    void TakeOver()
    {
        if (falling || parts.Count == 0) return;
        falling = true;
        var rootBody = GetComponent<PhysicsBody>();
        var v = rootBody != null ? rootBody.velocity : Vector3.Zero;
        foreach (var p in parts)
            if (p.parent != null) p.anchor = p.parent.bone.InverseTransformPoint(p.bone.position);
        loose = new SceneObject(sceneObject.Name + " RagDoll");
        foreach (var p in parts)
        {
            p.bone.SetParent(loose.transform, true);
            p.body.kind = BodyKind.Dynamic;
            p.body.velocity = v;
        }
    }

    void HoldJoints(bool velocities)
    {
        for (int pass = 0; pass < 4; pass++)
            foreach (var p in parts)
            {
                if (p.parent == null || p.bone == null || p.parent.bone == null) continue;
                float wc = 1f / MathF.Max(0.01f, p.body.mass), wp = 1f / MathF.Max(0.01f, p.parent.body.mass);
                var e = p.parent.bone.TransformPoint(p.anchor) - p.bone.position;
                p.bone.position += e * (wc / (wc + wp));
                p.parent.bone.position -= e * (wp / (wc + wp));
            }
        if (!velocities) return;
        // The joint points move together: what one side gains along the joint the other loses.
        foreach (var p in parts)
        {
            if (p.parent == null || p.bone == null || p.parent.bone == null) continue;
            var pb = p.parent.body;
            float wc = 1f / MathF.Max(0.01f, p.body.mass), wp = 1f / MathF.Max(0.01f, pb.mass);
            var arm = p.bone.position - p.parent.bone.position;
            var vp = pb.velocity + Vector3.Cross(pb.angularVelocity, arm);
            var dv = vp - p.body.velocity;
            var j = dv / (wc + wp);
            p.body.velocity += j * wc;
            pb.velocity -= j * wp;
        }
    }
}
