/*
 * Loads the animation clips and two controllers from the real content folder and checks that they
 * parse and fit together. One theory runs once per YAML file found on disk; the other checks each
 * controller's parameters, states, clip files and bone names. The content root is found once and
 * serves both to list the clips and to test that files exist, while the loader is given paths
 * relative to it. Each case gets its own runtime, made current in the constructor and disposed
 * afterwards.
 */
using System.Numerics;
using Rozede.Engine.Animation;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Animation;

/// <summary>The controllers, clips and character templates under content/.</summary>
[Collection("Runtime")]
public class ShippedAssetTests : IDisposable
{
    readonly Runtime rt;
    readonly List<LogEntry> log = new();
    static readonly string content = ContentPaths.FindContentRoot();

    public ShippedAssetTests()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        // Static, so a root set by an earlier test would still be in force for these loads if it
        // were not cleared.
        AnimationAssets.ContentRoot = null;
    }

    public void Dispose() => rt.Dispose();

    public static TheoryData<string> ClipFiles()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(content, "clips"), "*.yaml").OrderBy(f => f))
            d.Add("clips/" + Path.GetFileName(f));
        return d;
    }

    [Theory]
    [MemberData(nameof(ClipFiles))]
    public void Every_shipped_clip_parses(string path)
    {
        var clip = AnimationAssets.LoadClip(path);
        Assert.True(clip.Length > 0f);
        Assert.NotEmpty(clip.Tracks);
    }

    /// <summary>
    /// Names that must match in full; finger bones are accepted by their suffix in the controller
    /// test instead.
    /// </summary>
    static readonly string[] Bones =
    {
        "Hips", "Spine", "Chest", "Neck", "Head", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    [Theory]
    [InlineData("controllers/child.yaml")]
    [InlineData("controllers/caretaker.yaml")]
    public void Shipped_controllers_parse_with_the_locomotion_names_and_clips_for_every_state(string path)
    {
        var a = AnimationAssets.LoadController(path);
        foreach (var (name, kind) in new[]
                 {
                     ("Walk", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float), ("Run", AnimatorParameterType.Float),
                     ("JumpHeight", AnimatorParameterType.Float), ("JumpForward", AnimatorParameterType.Float),
                     ("AngleDeltaRad", AnimatorParameterType.Float), ("OnGround", AnimatorParameterType.Bool),
                     ("CanMove", AnimatorParameterType.Bool), ("Crawl", AnimatorParameterType.Bool),
                     ("Jumping", AnimatorParameterType.Bool), ("Interacting", AnimatorParameterType.Bool),
                 })
        {
            int i = a.FindParameter(name);
            Assert.True(i >= 0, $"{path} lacks parameter {name}");
            Assert.Equal(kind, a.Parameters[i].Kind);
        }
        // ToDictionary throws on a repeated key, so this also requires state names to be unique
        // across all layers.
        var states = a.Layers.SelectMany(l => l.States).ToDictionary(s => s.Name);
        foreach (var s in new[] { "Idle", "Locomotion", "TurnInPlace", "Jump", "Land", "RunLand", "Crawl", "Fall", "None" })
            Assert.True(states.ContainsKey(s), $"{path} lacks state {s}");
        // "None" must have no motion, which is why the loop below leaves it out.
        Assert.Null(states["None"].Motion);
        Assert.Contains(states["Jump"].Behaviours, b => b.Type == typeof(SetBoolOnState));
        foreach (var s in states.Values.Where(s => s.Name != "None"))
        {
            Assert.NotNull(s.Motion);
            foreach (var clip in Leaves(s.Motion))
                Assert.True(File.Exists(Path.Combine(content, clip.Path)), $"{s.Name} plays a missing clip {clip.Path}");
        }
        // The clips animate the kit's bones and nothing else.
        Assert.All(a.BoneNames, b => Assert.True(Bones.Contains(b) || b.EndsWith("Thumb") || b.EndsWith("Index") || b.EndsWith("Fingers"), b));
    }

    /// <summary>
    /// Walks blend trees down to their clips, nested trees included. Any other motion yields
    /// nothing, so a new kind needs its own case here before its files are checked.
    /// </summary>
    static IEnumerable<AnimationClip> Leaves(Motion m) => m switch
    {
        ClipMotion c => new[] { c.Clip },
        BlendTree1D b => b.Children.SelectMany(Leaves),
        _ => Array.Empty<AnimationClip>(),
    };
}
