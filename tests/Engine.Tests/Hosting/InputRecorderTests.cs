/*
 * Runs a headless host on a small scene built in code, records the input it gets, and checks that
 * the written text, parsed as a script, drives a second host through the same run. Start builds
 * and tracks a host, Play feeds it live input, and the tests compare the recorded lines,
 * InputProbe.Trace and clicks. Both of those lists are static, so the constructor clears them
 * before a test, and a test that runs two hosts has to copy and clear them in between.
 */
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;
using static Rozede.Engine.Tests.Hosting.CodeScenes;

namespace Rozede.Engine.Tests.Hosting;

/// <summary>Clicks a button from inside a frame when "Jump" goes down, as game code does (a keyboard shortcut).</summary>
public sealed class ShortcutProbe : Component
{
    public SceneObject button;
    protected internal override void EachFrame()
    {
        if (Input.GetButtonDown("Jump") && button != null) UiPointer.Click(button);
    }
}

/// <summary>What a recorded run writes, and that playing the record again gives the same run.</summary>
[Collection("Runtime")]
public sealed class InputRecorderTests : IDisposable
{
    readonly List<HeadlessHost> hosts = new();
    static readonly List<string> clicks = new();

    public InputRecorderTests()
    {
        InputProbe.Trace.Clear();
        clicks.Clear();
    }

    /// <summary>
    /// The first test disposes its first host itself, so that host gets a second Dispose call here.
    /// </summary>
    public void Dispose() { foreach (var h in hosts) h.Dispose(); }

    HeadlessHost Start()
    {
        var options = new HostOptions
        {
            SceneSource = new CodeScenes().Add("Main", s =>
            {
                Obj(s, "Probe").AddComponent<InputProbe>();
                var canvas = Obj(s, "Ui");
                canvas.AddComponent<Canvas>();
                var ok = Obj(s, "Ok Button", canvas);
                ok.AddComponent<UiRect>();
                ok.AddComponent<UiImage>();
                ok.AddComponent<UiButton>().onClick.AddListener(() => clicks.Add($"{Time.FrameCount}:ok"));
                // The shortcut presses the same button that Play clicks with the pointer, so both
                // routes end up in clicks.
                Obj(s, "Shortcut").AddComponent<ShortcutProbe>().button = ok;
            }),
        };
        options.ExtraAssemblies.Add(typeof(InputProbe).Assembly);
        var h = new HeadlessHost(options);
        hosts.Add(h);
        h.LoadScene("Main");
        return h;
    }

    // A player between frames: holds, taps, moves an axis, clicks the button with the pointer.
    static void Play(HeadlessHost h)
    {
        h.Step();                                   // frame 1
        h.Press("Jump"); h.Step();                  // 2: down (and the shortcut clicks inside the frame)
        h.Step();                                   // 3: held
        h.Release("Jump"); h.SetAxis("Mouse X", 0.25f); h.Step();   // 4
        h.Press("Run"); h.Release("Run"); h.Step(); // 5: a tap between two frames
        h.SetAxis("Mouse X", 0f);
        // The click comes between two steps, after frame 5 has run, and the record files it under
        // 6, the next frame.
        UiPointer.Click(h.Runtime.FindPathAnyState("Ui/Ok Button")); h.Step();   // 6: a pointer click
        h.SetAxis("Horizontal", -1f / 3f); h.Step(); // 7
        // Three idle frames bring the total to ten, the count the replay has to step.
        h.Step(3);
    }

    [Fact]
    public void The_record_holds_each_change_once_by_frame_and_plays_back_the_same_run()
    {
        var h = Start();
        var text = new StringWriter();
        h.Record(text);
        Play(h);
        var trace = InputProbe.Trace.ToList();
        var clicked = clicks.ToList();
        h.Dispose();

        // Comment lines are dropped, and a trailing carriage return is trimmed because
        // StringWriter ends lines the platform's way.
        var lines = text.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && l[0] != '#').ToArray();
        // In frame 6 the axis was set before the click, yet the click is expected first. An axis
        // is written when its value changes, so 0.25 is not repeated for frame 5.
        Assert.Equal(new[]
        {
            "2 press Jump",
            "4 release Jump",
            "4 axis \"Mouse X\" 0.25",
            "5 press Run",
            "5 release Run",
            "6 click \"Ui/Ok Button\"",
            "6 axis \"Mouse X\" 0",
            "7 axis Horizontal " + (-1f / 3f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        }, lines);
        // The shortcut's click inside frame 2 is not written: the press brings it back.
        Assert.Equal(2, clicked.Count);

        InputProbe.Trace.Clear();
        clicks.Clear();
        var again = Start();
        again.UseScript(InputScript.Parse(text.ToString(), "record"));
        again.Step(10);
        Assert.Equal(trace, InputProbe.Trace);
        // Cutting off the frame number ("2:ok" becomes "ok") compares the clicks and their order
        // but not their frames.
        Assert.Equal(clicked.Select(c => c.Split(':')[1]), clicks.Select(c => c.Split(':')[1]));
        // Exact equality holds only if the text form keeps the whole float, hence the "R" format
        // expected above.
        Assert.Equal(-1f / 3f, again.Runtime.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_replay_that_is_recorded_again_gives_the_same_script()
    {
        var script = "3 press Jump\n3 axis Vertical 1\n5 click \"Ui/Ok Button\"\n6 release Jump\n8 axis Vertical 0\n";
        var h = Start();
        var text = new StringWriter();
        // Recorder and script share one host, so scripted events must reach the recorder as live
        // input does.
        h.Record(text);
        h.UseScript(InputScript.Parse(script, "script"));
        h.Step(9);
        var lines = text.ToString().Split('\n').Where(l => l.Length > 0 && l[0] != '#').Select(l => l.TrimEnd('\r'));
        Assert.Equal(new[] { "3 press Jump", "3 axis Vertical 1", "5 click \"Ui/Ok Button\"", "6 release Jump", "8 axis Vertical 0" }, lines);
    }
}
