namespace Rozede.Engine.Animation;

/// <summary>The bones of the character kit, by their names in docs/animation.md.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    LeftThumb, LeftIndex, LeftFingers,
    RightThumb, RightIndex, RightFingers,
}

/// <summary>Finding a character's root and bones the way its animation controller does (by name).</summary>
public static class Humanoid
{
    /// <summary>
    /// The character <paramref name="c"/> belongs to: the nearest object at or above it whose
    /// animation controller plays an asset; without one, its own object. The kit's passive
    /// "Model" controller has no asset, so a component on a bone still finds the character root.
    /// </summary>
    public static Transform CharacterRoot(Component c)
    {
        if (c == null || c.transform == null) return null;
        for (var t = c.transform; t != null; t = t.parent)
            foreach (var a in t.sceneObject.GetComponents<AnimationController>())
                if (!string.IsNullOrEmpty(a.controller) || a.Asset != null) return t;
        return c.transform;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/> in hierarchy order (not the root itself).</summary>
    public static Transform FindBone(Transform root, string name)
    {
        if (root == null || string.IsNullOrEmpty(name)) return null;
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            var found = FindBone(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public static Transform FindBone(Transform root, HumanBone bone) => FindBone(root, bone.ToString());

    /// <summary>The bone of the character that <paramref name="controller"/> animates.</summary>
    public static Transform GetBoneTransform(this AnimationController controller, HumanBone bone)
        => controller == null ? null : FindBone(controller.transform, bone);
}
