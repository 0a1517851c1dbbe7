/*
 * Supplies the component types that scene tests name in their YAML and the base class that gives
 * each test its surroundings. A test writes scene or template text into a temp folder, has a new
 * SceneLoader stage it, then finds objects by path and inspects their components. The fixture
 * types make results visible: FxAll holds many kinds of field, FxTarget records calls as text, and
 * FxLife records lifecycle calls in a static list that the fixture's constructor clears.
 */
using System.Numerics;

namespace Rozede.Engine.Tests.Scenes
{
    public enum FxMode { Off, Slow, Fast }

    [Flags] public enum FxFlags { None = 0, A = 1, B = 2, C = 4 }

    public struct FxPoint { public int x; public float y; }

    /// <summary>
    /// A plain class nested inside component data. The starting label and count let a test tell an
    /// entry whose fields were left out from one that was built with zeros.
    /// </summary>
    public class FxEntry
    {
        public string label = "default";
        public int count = 1;
        public FxTarget target;
        public BoundEvent onHit = new();
    }

    /// <summary>One field of every kind scene data can write.</summary>
    public class FxAll : Component
    {
        public bool b;
        /// <summary>
        /// A starting value other than zero shows whether loading left an unwritten field alone or
        /// reset it.
        /// </summary>
        public int i = 7;
        public float f;
        public double d;
        public long l;
        public byte by;
        public string s = "initial";
        /// <summary>
        /// Starts at 5 and not null, so a null written in the data can be told from a field left
        /// out.
        /// </summary>
        public int? maybe = 5;
        public FxMode mode;
        public FxFlags flags;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion q = Quaternion.Identity;
        public Color c;
        public Color hex;
        public int[] ints;
        public List<string> names;
        public FxPoint point;
        public FxEntry entry = new();
        public FxEntry[] entries;
        public List<FxPoint> points;
        public SceneObject obj;
        public Transform tr;
        public FxTarget target;
        public Component any;
        public BoundEvent onGo = new();
        public BoundEvent<bool> onToggle = new();
        public BoundEvent<float> onSlide = new();
        public Dictionary<string, int> table;
        /// <summary>
        /// Private, and marked to be serialized all the same; the Hidden property below is how a
        /// test reads it back.
        /// </summary>
        [Serialized] int hidden;
        /// <summary>
        /// The reverse case: public, but marked to stay out of scene data. The readonly field and
        /// the property after it are two more members that differ from an ordinary public field.
        /// </summary>
        [NotSerialized] public int runtimeOnly;
        public readonly int fixedValue = 1;
        public int Hidden => hidden;
        public int Prop { get; set; }
    }

    /// <summary>Listener target: every call is recorded as text.</summary>
    public class FxTarget : Component
    {
        /// <summary>
        /// Keeps the calls in the order they came, with the argument in the text, so one comparison
        /// checks method, value and sequence.
        /// </summary>
        [NotSerialized] public List<string> calls = new();
        public void Ping() => calls.Add("Ping");
        public void SetInt(int v) => calls.Add($"int {v}");
        public void SetFloat(float v) => calls.Add($"float {v}");
        public void Say(string v) => calls.Add($"say {v}");
        public void Flag(bool v) => calls.Add($"flag {v}");
        public void Aim(Transform t) => calls.Add($"aim {t.sceneObject.Path}");
        /// <summary>
        /// Accepts null and records "pick none", whereas Aim and Poke need a real object and would
        /// throw on null.
        /// </summary>
        public void Pick(SceneObject o) => calls.Add($"pick {o?.Path ?? "none"}");
        public void Poke(FxTarget t) => calls.Add($"poke {t.sceneObject.Path}");
        /// <summary>
        /// Two overloads share a name, and the text tells which one was bound: "mixed int 3" or
        /// "mixed string 3".
        /// </summary>
        public void Mixed(int v) => calls.Add($"mixed int {v}");
        public void Mixed(string v) => calls.Add($"mixed string {v}");
        public void Slide(float v) => calls.Add($"slide {v}");
        public void Toggle(bool v) => calls.Add($"toggle {v}");
        /// <summary>
        /// Takes two arguments, unlike the other methods here, and records nothing.
        /// </summary>
        public void Two(int a, int b) { }
    }

    /// <summary>Records its lifecycle, to see which objects a load brought up.</summary>
    public class FxLife : Component
    {
        /// <summary>
        /// Static, so it gathers entries from all instances in call order; the label says which one
        /// wrote each.
        /// </summary>
        public static readonly List<string> Log = new();
        public string label = "";
        protected internal override void WhenCreated() => Log.Add("created " + label);
        protected internal override void BeforeFirstFrame() => Log.Add("first frame " + label);
    }

    /// <summary>
    /// Can be resolved as the type of a reference, yet cannot be added to an object, being
    /// abstract.
    /// </summary>
    public abstract class FxAbstract : Component { }

    public class FxDerived : FxAbstract { public int n; }

    public class FxThrows : Component
    {
        /// <summary>
        /// Fails while being constructed, which lets a test see how a component that cannot be
        /// created is handled.
        /// </summary>
        public FxThrows() => throw new InvalidOperationException("no");
    }
}

namespace Rozede.Engine.Tests.Scenes.One { public class FxTwin : Component { } }
namespace Rozede.Engine.Tests.Scenes.Two { public class FxTwin : Component { } }

namespace Rozede.Engine.Tests.Scenes
{
    /// <summary>A content folder in a temp dir, a fresh runtime, and the fixture types registered.</summary>
    public abstract class SceneFixture : IDisposable
    {
        protected readonly Runtime rt;
        protected readonly string root;
        protected readonly List<LogEntry> log = new();

        protected SceneFixture()
        {
            // Must run before a scene names a fixture type. It repeats for each test, which relies
            // on registering twice being harmless.
            ComponentTypes.Register(typeof(FxAll).Assembly);
            rt = new Runtime();
            // There is one current runtime for the process, so derived classes belong in the
            // "Runtime" collection, whose tests xUnit does not run in parallel with each other.
            Runtime.Current = rt;
            rt.LogSinks.Add(log.Add);
            FxLife.Log.Clear();
            root = Path.Combine(Path.GetTempPath(), "rozede-scenes-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "templates"));
        }

        public virtual void Dispose()
        {
            // The runtime goes first, so that it is shut down before its content folder is
            // deleted.
            rt.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        protected void Write(string rel, string text)
        {
            var full = Path.Combine(root, rel);
            // Creates missing parent folders, so rel may name a nested path; an existing folder is
            // left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            File.WriteAllText(full, text);
        }

        protected void SceneFile(string name, string yaml) => Write($"scenes/{name}.yaml", yaml);
        protected void TemplateFile(string name, string yaml) => Write($"templates/{name}.yaml", yaml);

        /// <summary>
        /// Every use makes a new loader, so nothing held in a loader instance carries over from one
        /// call to the next.
        /// </summary>
        protected SceneLoader Loader => new(root);

        /// <summary>
        /// Writes the file and then stages it. Calling it twice with the default name overwrites
        /// scenes/Test.yaml, so pass another name when both files are needed.
        /// </summary>
        protected Scene Stage(string yaml, string name = "Test")
        {
            SceneFile(name, yaml);
            return Loader.StageScene(name);
        }

        /// <summary>
        /// A wrong path fails the test with the path in the message, instead of a null reference
        /// later on.
        /// </summary>
        protected static SceneObject At(Scene s, string path) => s.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
        protected static T Get<T>(Scene s, string path) where T : Component => At(s, path).GetComponent<T>();
    }
}
