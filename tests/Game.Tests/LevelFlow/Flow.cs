using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>
/// The gameplay spine (game manager, HUD with its action button) without activities, a player
/// tagged "Player" with a kinematic body and a capsule, and builders for level objects.
/// </summary>
public sealed class Flow : IDisposable
{
    public readonly World W = new();
    public readonly Level L;
    public readonly SceneObject Player;
    public readonly PhysicsBody Body;
    public readonly CapsuleShape Capsule;
    public readonly Journal J = new();

    /// <summary>Far from every volume the tests build.</summary>
    public static readonly Vector3 Away = new(-50f, 0f, 0f);

    public Flow()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        L = Level.Build(W, Array.Empty<int>(), attach: false);
        Player = L.Player.sceneObject;
        Body = Player.AddComponent<PhysicsBody>();
        Body.kind = BodyKind.Kinematic;
        Capsule = Player.AddComponent<CapsuleShape>();
        Capsule.radius = 0.3f;
        Capsule.height = 1f;
        Capsule.center = new Vector3(0f, 0.5f, 0f);
        Player.transform.position = Away;
        W.Attach(L.Scene);
        W.Frames(1);
    }

    public void Dispose()
    {
        Rozede.Engine.Rendering.GlobalShaderValues.Clear();
        W.Dispose();
    }

    public UiButton ActionButton => L.Hud.ActionButton;
    public IEnumerable<string> Lines => W.Lines;
    public IEnumerable<string> Warnings => W.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    public IEnumerable<string> Errors => W.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>Runs enough frames for at least one physics step (a 60 Hz frame is shorter than a step).</summary>
    public void Settle() => W.Frames(3);

    /// <summary>Moves the player (teleports its body) and lets physics see it.</summary>
    public void MovePlayer(Vector3 to)
    {
        Player.transform.position = to;
        Settle();
    }

    /// <summary>
    /// An object configured while inactive, then activated: its creation and enable callbacks
    /// see the finished setup, and its first frame comes with the next frame.
    /// </summary>
    public SceneObject Make(string name, Vector3 at, Action<SceneObject> build, bool activate = true)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.transform.position = at;
        build(o);
        if (activate) o.SetActive(true);
        return o;
    }

    /// <summary>A static trigger volume, a cube of <paramref name="size"/> around the object.</summary>
    public static BoxShape Volume(SceneObject o, float size = 2f)
    {
        var b = o.AddComponent<BoxShape>();
        b.size = new Vector3(size);
        b.isTrigger = true;
        return b;
    }

    /// <summary>A contact as physics would hand it over: a shape on an object with <paramref name="tag"/>.</summary>
    public Shape Contact(string tag, string name = null)
    {
        var o = new SceneObject(name ?? "Contact_" + tag) { tag = tag };
        o.transform.position = Away * 2f;
        return o.AddComponent<SphereShape>();
    }

    /// <summary>A goal with a trigger volume and, unless told otherwise, an action-button binding.</summary>
    public Goals Goal(string name, Vector3 at, Action<Goals> setup = null, bool withButton = true, bool activate = true)
    {
        Goals g = null;
        Make(name, at, o =>
        {
            Volume(o);
            g = o.AddComponent<Goals>();
            if (withButton) o.AddComponent<ButtonEventsAssign>();
            g.OnStart.AddListener(() => J.Add(name + " start"));
            g.OnComplete.AddListener(() => J.Add(name + " complete"));
            g.OnFailed.AddListener(() => J.Add(name + " failed"));
            g.OnVolumeEnterEvent.AddListener(() => J.Add(name + " enter"));
            g.OnVolumeExitEvent.AddListener(() => J.Add(name + " exit"));
            setup?.Invoke(g);
        }, activate);
        return g;
    }

    /// <summary>Presses the HUD's action button as the pointer would; false when nothing took the press.</summary>
    public bool Press() => UiPointer.Click(ActionButton.sceneObject);

    public int Count(string entry) => J.Calls.Count(c => c == entry);
}

/// <summary>Stages an empty scene for every name, so loads can be watched.</summary>
sealed class BlankScenes : ISceneSource
{
    public BuildList Build { get; }
    public BlankScenes(params string[] names) { Build = new BuildList(names); }
    public Scene Stage(string name) => new(name);
}
