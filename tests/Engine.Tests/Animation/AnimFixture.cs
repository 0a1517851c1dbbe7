using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// A fresh runtime per test, its log captured, and a temporary content folder that
/// <see cref="AnimationAssets"/> reads from. Tests write small clips and controllers into it.
/// </summary>
public abstract class AnimFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();
    protected readonly string root;

    protected AnimFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        root = Directory.CreateTempSubdirectory("rozede-anim-").FullName;
        AnimationAssets.ContentRoot = root;
    }

    public virtual void Dispose()
    {
        rt.Dispose();
        AnimationAssets.ContentRoot = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    protected void Frames(int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(dt);
    }

    protected void Write(string rel, string yaml)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml.Replace("\t", "  "));
    }

    /// <summary>A clip that holds Bone at one pitch (degrees about X) for its whole length.</summary>
    protected void PoseClip(string name, float pitch, float length = 1f, bool loop = true, string extra = "")
        => Write($"clips/{name}.yaml", $"""
            length: {length}
            loop: {(loop ? "true" : "false")}
            bones:
              Bone:
                rotation:
                  - [0, {pitch}, 0, 0]
            {extra}
            """);

    /// <summary>Clip "a" and controllers/p.yaml with one parameter of each kind: float Run 3, bool OnGround true, int pose 4, trigger Cry.</summary>
    protected void ParameterAsset()
    {
        PoseClip("a", 0);
        Write("controllers/p.yaml", """
            parameters:
              Run: { type: float, default: 3 }
              OnGround: { type: bool, default: true }
              pose: { type: int, default: 4 }
              Cry: trigger
            layers:
              - name: Base
                states:
                  - { name: A, clip: a }
            """);
    }

    protected IEnumerable<string> Warnings => log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    protected IEnumerable<string> Errors => log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>An object "Char" with a child "Bone" (and "Bone/Tip") carrying a controller of the given asset.</summary>
    protected AnimationController Character(string controllerPath, out Transform bone)
    {
        var o = new SceneObject("Char");
        var b = new SceneObject("Bone");
        b.transform.SetParent(o.transform, false);
        var tip = new SceneObject("Tip");
        tip.transform.SetParent(b.transform, false);
        tip.transform.localPosition = new Vector3(0, 1, 0);
        bone = b.transform;
        var c = o.AddComponent<AnimationController>();
        c.SetControllerAsset(controllerPath);
        return c;
    }

    /// <summary>Signed pitch of a rotation that turns about X only, in degrees.</summary>
    protected static float Pitch(Quaternion q)
    {
        if (q.W < 0) q = -q;
        return 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg;
    }
}
