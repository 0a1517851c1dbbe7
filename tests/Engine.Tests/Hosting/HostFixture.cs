using System.Numerics;
using Rozede.Engine.Hosting;

namespace Rozede.Engine.Tests.Hosting;

/// <summary>Scenes built in code, so host tests do not depend on scene files.</summary>
sealed class CodeScenes : ISceneSource
{
    readonly List<(string name, Action<Scene> build)> scenes = new();
    public CodeScenes Add(string name, Action<Scene> build) { scenes.Add((name, build)); return this; }
    public BuildList Build => new(scenes.Select(s => s.name));
    public Scene Stage(string name)
    {
        var s = new Scene(name);
        scenes.First(x => x.name == name).build(s);
        return s;
    }

    public static SceneObject Obj(Scene s, string name, SceneObject parent = null, bool active = true, Vector3 pos = default)
    {
        var o = new SceneObject(name, s);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = pos;
        if (!active) o.SetActive(false);
        return o;
    }
}

/// <summary>Writes what it sees each frame into a shared trace, with the frame number.</summary>
public sealed class InputProbe : Component
{
    public static readonly List<string> Trace = new();

    protected internal override void EachFrame()
    {
        var parts = new List<string>();
        if (Input.GetButtonDown("Jump")) parts.Add("down");
        if (Input.GetButton("Jump")) parts.Add("held");
        if (Input.GetButtonUp("Jump")) parts.Add("up");
        float x = Input.GetAxis("Mouse X");
        if (x != 0) parts.Add("x=" + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (parts.Count > 0) Trace.Add($"{Time.FrameCount}:{string.Join(",", parts)}");
    }
}

/// <summary>Public operations of every bindable kind, for invocations.</summary>
public sealed class InvokeProbe : Component
{
    public static readonly List<string> Calls = new();
    public int seenInFrame = -1;

    public void Ping() => Calls.Add($"{Time.FrameCount}:{Name}.Ping()");
    public void Count(int n) => Calls.Add($"{Name}.Count({n})");
    public void Scale(float f) => Calls.Add($"{Name}.Scale({f.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    public void Say(string s) => Calls.Add($"{Name}.Say({s})");
    public void Flag(bool b) => Calls.Add($"{Name}.Flag({b})");
    public void Follow(Transform t) => Calls.Add($"{Name}.Follow({(t == null ? "null" : t.Name)})");
    public void Boom() => throw new InvalidOperationException("kaboom");
    public void TwoArgs(int a, int b) { }

    protected internal override void EachFrame()
    {
        // Shows whether an invocation of this frame ran before the frame's callbacks.
        if (Calls.Count > 0 && seenInFrame < 0) seenInFrame = (int)Time.FrameCount;
    }
}

/// <summary>Reads a preset as the scene comes up and writes one when the app quits.</summary>
public sealed class SettingsProbe : Component
{
    public static int SeenAtCreation;
    public static bool Quitting;
    protected internal override void WhenCreated() => SeenAtCreation = Settings.GetInt("Level", -1);
    protected internal override void AppQuitting() { Quitting = true; Settings.SetInt("QuitSeen", 1); }
}
