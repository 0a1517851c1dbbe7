using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rozede.Engine.Physics;

/// <summary>
/// Jitter's teleport of a body (setting <c>RigidBody.Position</c>) and its re-insertion of one
/// shape in the tree (<c>DynamicTree.Update</c>), step for step, except that a trigger shape
/// skips the two walks of the tree that look for pairs to drop and to add: our tree filter turns
/// down every pair with a trigger, so those walks only ask it. Without <c>keepRoomy</c> the
/// tree, the pair table, the contacts and the body come out as Jitter's own calls leave them.
/// On a Jitter without these members (<see cref="Available"/> false) Jitter's own calls are made.
/// </summary>
internal static class BodyMove
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateWorldInertia")]
    static extern void UpdateWorldInertia(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> ShapesOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    static extern void ActivateBodyNextStep(World world, RigidBody body, bool wakeUpStatic);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    static extern float BroadphaseStepDt(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalRemoveProxy")]
    static extern void InternalRemoveProxy(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
    static extern void InternalAddProxy(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;

    internal static readonly bool Available =
        typeof(RigidBody).GetMethod("UpdateWorldInertia", Inside, Type.EmptyTypes)?.ReturnType == typeof(void)
        && typeof(RigidBody).GetField("InternalShapes", Inside | BindingFlags.Public)?.FieldType == typeof(List<RigidBodyShape>)
        && typeof(World).GetMethod("ActivateBodyNextStep", Inside, [typeof(RigidBody), typeof(bool)]) is not null
        && typeof(World).GetProperty("BroadphaseStepDt", Inside)?.PropertyType == typeof(float)
        && typeof(DynamicTree).GetMethod("InternalRemoveProxy", Inside, [typeof(IDynamicTreeProxy), typeof(bool)]) is not null
        && typeof(DynamicTree).GetMethod("InternalAddProxy", Inside, [typeof(IDynamicTreeProxy), typeof(bool)]) is not null;

    /// <summary>
    /// What <c>RigidBody.Move</c> does after a new pose was written into the body's data. With
    /// <paramref name="keepRoomy"/>, a shape of an awake body whose new box still lies within the
    /// box the tree keeps for it stays where it is in the tree, as the step itself would leave it
    /// (its pairs were found for that larger box); everything else a teleport does is done.
    /// </summary>
    internal static void Moved(World world, RigidBody body, bool keepRoomy)
    {
        UpdateWorldInertia(body);
        body.ClearContactCache();
        var tree = world.DynamicTree;
        float dt = BroadphaseStepDt(world);
        var shapes = ShapesOf(body);
        // Only an awake body's: those are the shapes the step itself watches and keeps.
        bool keep = keepRoomy && body.IsActive;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!keep) { Reinsert(tree, shape, dt); continue; }
            shape.UpdateWorldBoundingBox(dt);
            if (!Roomy(tree, shape)) Reinsert(tree, shape, dt, boxFresh: true);
        }
        ActivateBodyNextStep(world, body, true);
    }

    /// <summary>Whether the tree would keep <paramref name="shape"/> where it is: its box lies within its node's, and no update is forced.</summary>
    internal static bool Roomy(DynamicTree tree, RigidBodyShape shape)
    {
        int at = ((IDynamicTreeProxy)shape).NodePtr;
        if (at < 0) return false;
        ref readonly var node = ref tree.Nodes[at];
        return !node.ForceUpdate && node.ExpandedBox.Contains(shape.WorldBoundingBox);
    }

    /// <summary>
    /// <c>DynamicTree.Update(shape, dt)</c> for a shape of this world's tree. <paramref name="boxFresh"/>:
    /// its world box was just worked out for this <paramref name="dt"/> (Jitter's second go gives the same).
    /// </summary>
    internal static void Reinsert(DynamicTree tree, RigidBodyShape shape, float dt, bool boxFresh = false)
    {
        if (((IDynamicTreeProxy)shape).NodePtr < 0 || !(PhysicsSystem.OwnerOf(shape) is { builtTrigger: true }))
        {
            tree.Update(shape, dt);
            return;
        }
        if (!boxFresh) shape.UpdateWorldBoundingBox(dt);
        InternalRemoveProxy(tree, shape, false);
        InternalAddProxy(tree, shape, false);
    }
}
