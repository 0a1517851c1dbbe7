/*
 * Measures how long the scene loader takes to stage a generated scene file. Run writes a Crate
 * template and the text from SceneText into a temporary content root, stages the scene once as the
 * cold figure, then repeats it for the median. SceneText counts the objects its text should yield,
 * and Run compares that count with what was staged before timing further. The temporary folder is
 * deleted however the run ends.
 */
using System.Diagnostics;
using System.Text;
using Rozede.Engine;

namespace Rozede.Bench;

/// <summary>Staging a large scene file: YAML parse, both loader passes, a template per tenth object.</summary>
public static class SceneLoadBench
{
    public const int Groups = 30;
    public const int PerGroup = 100;

    /// <summary>
    /// The generated YAML names this type and its fields as text (count, offset, tint, next,
    /// receiver, onUse), so a rename here must also be made in SceneText and in the Crate template.
    /// </summary>
    sealed class Holder : Component
    {
        public int count;
        public System.Numerics.Vector3 offset;
        public Color tint;
        public SceneObject next;
        public Receiver receiver;
        public BoundEvent onUse = new();
    }

    sealed class Receiver : Component
    {
        /// <summary>
        /// Listener strings such as "Lid:Receiver.Take(1)" name this method; the body is empty
        /// because staging the scene does not depend on what the listener does.
        /// </summary>
        public void Take(int n) { }
    }

    [BenchCase("scene-load", "stage a 3,300-object scene file with references, listeners and template instances")]
    public static void Run(BenchContext ctx)
    {
        ComponentTypes.Register(typeof(SceneLoadBench).Assembly);
        var root = Path.Combine(Path.GetTempPath(), "rozede-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            File.WriteAllText(Path.Combine(root, "templates", "Crate.yaml"),
                "name: Crate\ncomponents:\n  - type: Holder\n    next: Lid\n    receiver: Lid\n    onUse: [\"Lid:Receiver.Take(1)\"]\nchildren:\n  - name: Lid\n    components:\n      - type: Receiver\n");
            var text = SceneText(out int objects);
            File.WriteAllText(Path.Combine(root, "scenes", "Big.yaml"), text);
            var loader = new SceneLoader(root);

            var sw = Stopwatch.StartNew();
            // The cold figure also includes walking the staged objects to count them; the repeated
            // runs below time StageScene alone.
            int built = loader.StageScene("Big").AllObjects().Count();
            double cold = sw.Elapsed.TotalMilliseconds;
            if (built != objects) throw new InvalidOperationException($"staged {built} objects, expected {objects}");

            // One run per 250 frames, held between 5 and 40: 5000 frames give 20 runs, 500 still
            // give 5.
            int runs = Math.Clamp(ctx.Frames / 250, 5, 40);
            var ms = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                sw.Restart();
                loader.StageScene("Big");
                ms.Add(sw.Elapsed.TotalMilliseconds);
            }
            ms.Sort();
            Console.WriteLine($"scene: {objects} objects, {text.Length / 1024} KB of YAML");
            Console.WriteLine($"StageScene: first={cold:F1} ms  median={ms[ms.Count / 2]:F1} ms  max={ms[^1]:F1} ms  runs={runs}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static string SceneText(out int objects)
    {
        var sb = new StringBuilder("objects:\n");
        objects = 0;
        for (int g = 0; g < Groups; g++)
        {
            sb.Append($"  - name: G{g}\n    children:\n");
            objects++;
            for (int i = 0; i < PerGroup; i++)
            {
                if (i % 10 == 0)
                {
                    sb.Append($"      - template: Crate\n        name: O{i}\n        position: [{i}, 0, {g}]\n        set:\n          \".:Holder\": {{ count: {i} }}\n");
                    // A Crate instance stages two objects, the crate and its child Lid. With 10
                    // crates and 90 plain objects under each group object, a group adds 1 + 20 +
                    // 90 = 111, so 30 groups make 3,330.
                    objects += 2;
                    continue;
                }
                sb.Append($"      - name: O{i}\n        position: [{i}, 0, {g}]\n        rotation: [0, {i * 7 % 360}, 0]\n        components:\n");
                sb.Append($"          - type: Holder\n            count: {i}\n            offset: [1, 2, 3]\n            tint: \"#FF8800\"\n");
                // next points into the following group, which comes later in the file, and the
                // last group wraps round to G0. The path stays valid because O{i} is a plain
                // object at the same i in every group.
                sb.Append($"            next: G{(g + 1) % Groups}/O{i}\n            receiver: G{g}/O{i}\n            onUse: [\"G{g}/O{i}:Receiver.Take({i})\", \"G{g}/O{i}.SetActive(false)\"]\n");
                sb.Append("          - type: Receiver\n");
                objects++;
            }
        }
        return sb.ToString();
    }
}
