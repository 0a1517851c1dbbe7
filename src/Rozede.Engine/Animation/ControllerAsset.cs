using System.Reflection;

namespace Rozede.Engine.Animation;

/// <summary>A declared parameter with its default.</summary>
public sealed class ParameterDef
{
    public string Name { get; internal set; }
    public AnimatorParameterType Kind { get; internal set; }
    public float DefaultFloat { get; internal set; }
    public int DefaultInt { get; internal set; }
    public bool DefaultBool { get; internal set; }
}

/// <summary>What a state plays: a clip or a 1D blend tree (whose children may be trees again).</summary>
public abstract class Motion
{
    internal int firstLeaf, leafCount;
}

public sealed class ClipMotion : Motion
{
    public AnimationClip Clip { get; internal set; }
    /// <summary>Index of the clip in its asset's <see cref="ControllerAsset.Clips"/>.</summary>
    internal int clipIndex;
}

/// <summary>Blends its children by one float parameter between ascending thresholds.</summary>
public sealed class BlendTree1D : Motion
{
    public string Parameter { get; internal set; }
    public float[] Thresholds { get; internal set; }
    public Motion[] Children { get; internal set; }
    internal int parameterIndex;
}

public enum ConditionMode { Greater, Less, Equals, NotEquals, IfTrue, IfFalse, Trigger }

public readonly record struct ConditionDef(int Parameter, ConditionMode Mode, float Threshold);

public sealed class TransitionDef
{
    public int To { get; internal set; }
    public string ToName { get; internal set; }
    public bool HasExitTime { get; internal set; }
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float ExitTime { get; internal set; }
    /// <summary>Seconds when <see cref="FixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration { get; internal set; }
    public bool FixedDuration { get; internal set; }
    /// <summary>Normalised start time of the destination.</summary>
    public float Offset { get; internal set; }
    public bool CanTransitionToSelf { get; internal set; }
    public ConditionDef[] Conditions { get; internal set; }
    internal int line;
}

/// <summary>A behaviour named by the asset; each controller gets its own instances.</summary>
public sealed class BehaviourDef
{
    public Type Type { get; internal set; }
    internal (FieldInfo field, object value)[] values;

    internal StateBehaviour Create()
    {
        var b = (StateBehaviour)Activator.CreateInstance(Type, true);
        foreach (var (f, v) in values) f.SetValue(b, v);
        return b;
    }
}

public sealed class StateDef
{
    public string Name { get; internal set; }
    /// <summary>None for an empty state: it poses nothing and lets lower layers show.</summary>
    public Motion Motion { get; internal set; }
    public float Speed { get; internal set; } = 1f;
    /// <summary>Float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string SpeedParameter { get; internal set; }
    /// <summary>Scales the translations of this state's clips on top of the asset's scale.</summary>
    public float RootMotionScale { get; internal set; } = 1f;
    public BehaviourDef[] Behaviours { get; internal set; } = Array.Empty<BehaviourDef>();
    public TransitionDef[] Transitions { get; internal set; } = Array.Empty<TransitionDef>();
    internal int speedParameterIndex = -1;
    internal bool loops;
    /// <summary>The clips of <see cref="Motion"/> in tree order; blend weights are kept per leaf.</summary>
    internal ClipMotion[] leaves = Array.Empty<ClipMotion>();
}

public sealed class LayerDef
{
    public string Name { get; internal set; }
    public float Weight { get; internal set; } = 1f;
    public StateDef[] States { get; internal set; }
    public int DefaultState { get; internal set; }
    public TransitionDef[] AnyState { get; internal set; } = Array.Empty<TransitionDef>();

    public int FindState(string name)
    {
        for (int i = 0; i < States.Length; i++) if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// A parsed controller asset (<c>content/controllers/NAME.yaml</c>): parameters, layers, states,
/// transitions. Immutable and shared; each <see cref="AnimationController"/> keeps its own play state.
/// </summary>
public sealed class ControllerAsset
{
    public string Path { get; internal set; }
    /// <summary>Scales every translation the clips make (root motion and bone position keys) for this build.</summary>
    public float RootMotionScale { get; internal set; } = 1f;
    public ParameterDef[] Parameters { get; internal set; }
    public LayerDef[] Layers { get; internal set; }
    /// <summary>Every clip the asset plays, once each.</summary>
    public AnimationClip[] Clips { get; internal set; }
    /// <summary>Every bone any clip animates, once each.</summary>
    public string[] BoneNames { get; internal set; }

    /// <summary>Per clip, the bone index (into <see cref="BoneNames"/>) of each track.</summary>
    internal int[][] clipTrackBone;
    /// <summary>Per bone, whether any clip keys its position.</summary>
    internal bool[] bonePositioned;
    internal int maxLeaves;

    public int FindParameter(string name)
    {
        for (int i = 0; i < Parameters.Length; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }

    public int FindLayer(string name)
    {
        for (int i = 0; i < Layers.Length; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => $"controller {Path}";
}
