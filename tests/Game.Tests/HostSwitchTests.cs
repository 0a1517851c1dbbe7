/*
 * Tests the switches of the executable at two levels. CommandLineTests calls the parser alone,
 * with a fake file reader, and checks the values and messages it gives. HeadlessRunTests runs the
 * whole program in-process through TempGame, which writes a small game to a temporary folder and
 * returns the exit code, standard output and errors. SwitchProbe sits in that game and logs what
 * reaches it, so the tests can compare exact log lines with their frame numbers.
 */
using Rozede.Desktop;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Host;

public class CommandLineTests
{
    static HostCommand Parse(params string[] args) => CommandLine.Parse(args, ReadFake);

    /// <summary>
    /// Takes the place of the disk. The second line of bad.txt holds an unknown event, to check the
    /// line number in the message, and any other name throws as a missing file would.
    /// </summary>
    static string ReadFake(string path) => path switch
    {
        "moves.txt" => "# moves\n2 press Jump\n3 click \"HUD/Start Button\"\n",
        "bad.txt" => "2 press Jump\n3 hop Jump\n",
        _ => throw new FileNotFoundException($"Could not find file '{path}'."),
    };

    [Fact]
    public void No_switches_play_in_a_window_from_build_index_zero()
    {
        // Null means that a switch was not given. That differs from a given zero, which the frame
        // count also allows.
        var c = Parse();
        Assert.False(c.Help);
        Assert.False(c.Headless);
        Assert.Null(c.Scene);
        Assert.Null(c.Frames);
        Assert.Null(c.DataDir);
        Assert.Null(c.LogFile);
        Assert.Null(c.Input);
        Assert.False(c.DumpSettings);
        Assert.Empty(c.Presets);
        Assert.Empty(c.Invokes);
        Assert.Empty(c.Watches);
    }

    [Fact]
    public void Every_switch_is_read()
    {
        // The value odd=key=5 is split at its last equals sign, giving the key odd=key and the
        // number 5. Build settings are split at the first one instead.
        var c = Parse("--headless", "--scene", "Kitchen", "--frames", "120", "--data-dir", "/tmp/d",
            "--set", "Level=3", "--set", "Coins=-2", "--set", "odd=key=5",
            "--invoke", "30:Activity.ActivityComplete()",
            "--invoke", "10:Activities/Activity2:Activity.ActivityComplete(2.5)",
            "--invoke", "5:Sign.Say(\"a b\")",
            "--log", "-", "--dump-settings", "--input", "moves.txt",
            "--watch", "Player", "--watch", "HUD/Start Button", "--content", "/tmp/c");
        Assert.True(c.Headless);
        Assert.Equal("Kitchen", c.Scene);
        Assert.Equal(120, c.Frames);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal(new KeyValuePair<string, int>[] { new("Level", 3), new("Coins", -2), new("odd=key", 5) }, c.Presets);
        // Calls stay in the order given, here frames 30, 10 and 5, and are not sorted by frame.
        // The frame ends at the first colon, so a later colon belongs to the target. The last
        // value is true only for a quoted argument, which tells the text "2.5" from the number
        // 2.5.
        Assert.Equal(new[]
        {
            new ScheduledInvoke(30, new InvokeCall("Activity", "ActivityComplete", null, false)),
            new ScheduledInvoke(10, new InvokeCall("Activities/Activity2:Activity", "ActivityComplete", "2.5", false)),
            new ScheduledInvoke(5, new InvokeCall("Sign", "Say", "a b", true)),
        }, c.Invokes);
        Assert.Equal("-", c.LogFile);
        Assert.True(c.DumpSettings);
        // The comment line in the input is dropped, and events print back in the form they were
        // written in.
        Assert.Equal(new[] { "2 press Jump", "3 click \"HUD/Start Button\"" }, c.Input.Events.Select(e => e.ToString()));
        Assert.Equal(new[] { "Player", "HUD/Start Button" }, c.Watches);
        Assert.Equal("/tmp/c", c.ContentDir);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "--help")]
    [InlineData("-h")]
    public void Help_wins(params string[] args) => Assert.True(Parse(args).Help);

    /// <summary>
    /// A run of no frames is valid, while BadArgs shows that a call scheduled for frame 0 is
    /// refused, as frames count from 1.
    /// </summary>
    [Fact]
    public void Zero_frames_is_allowed() => Assert.Equal(0, Parse("--headless", "--frames", "0").Frames);

    /// <summary>
    /// Each entry pairs arguments with a part of the expected message. A following switch such as
    /// --headless is not taken as a value, but -1 is, and then fails as a number. The value
    /// 3000000000 is refused because it is above 2147483647, the largest int. A call without a
    /// frame has the text before its first colon reported as the bad frame number.
    /// </summary>
    public static TheoryData<string[], string> BadArgs => new()
    {
        { new[] { "--bogus" }, "unknown switch '--bogus'" },
        { new[] { "-x" }, "unknown switch '-x'" },
        { new[] { "Kitchen" }, "unexpected argument 'Kitchen'" },
        { new[] { "--headless", "--frames" }, "--frames needs a value" },
        { new[] { "--scene", "--headless" }, "--scene needs a value" },
        { new[] { "--frames", "ten" }, "--frames needs a whole number of frames, not 'ten'" },
        { new[] { "--frames", "-1" }, "not '-1'" },
        { new[] { "--frames", "1.5" }, "not '1.5'" },
        { new[] { "--frames", "99999999999" }, "not '99999999999'" },
        { new[] { "--frames", "1", "--frames", "2" }, "--frames was given twice" },
        { new[] { "--scene", "A", "--scene", "B" }, "--scene was given twice" },
        { new[] { "--scene", "" }, "--scene needs a scene name" },
        { new[] { "--data-dir" }, "--data-dir needs a value" },
        { new[] { "--set", "Level" }, "--set needs KEY=INT, not 'Level'" },
        { new[] { "--set", "=3" }, "--set needs KEY=INT" },
        { new[] { "--set", "Level=" }, "--set Level: '' is not a whole number" },
        { new[] { "--set", "Level=high" }, "'high' is not a whole number" },
        { new[] { "--set", "Level=1.5" }, "'1.5' is not a whole number" },
        { new[] { "--set", "Level=3000000000" }, "'3000000000' is not a whole number" },
        { new[] { "--invoke", "Activity.ActivityComplete()" }, "--invoke needs FRAME:TARGET.Method(ARG)" },
        { new[] { "--invoke", "Activities/A2:Activity.ActivityComplete()" }, "'Activities/A2' is not a frame number" },
        { new[] { "--invoke", "30" }, "--invoke needs FRAME:TARGET.Method(ARG)" },
        { new[] { "--invoke", "0:Activity.ActivityComplete()" }, "'0' is not a frame number" },
        { new[] { "--invoke", "x:Activity.ActivityComplete()" }, "'x' is not a frame number" },
        { new[] { "--invoke", "30:ActivityComplete()" }, "is not a call" },
        { new[] { "--invoke", "30:Activity.ActivityComplete" }, "is not a call" },
        { new[] { "--invoke", "30:Activity.Set(1, 2)" }, "zero or one argument" },
        { new[] { "--invoke", "30:Activity.Say(\"open)" }, "quotes are not closed" },
        { new[] { "--log" }, "--log needs a value" },
        { new[] { "--log", "a.txt", "--log", "b.txt" }, "--log was given twice" },
        { new[] { "--watch" }, "--watch needs a value" },
        { new[] { "--record" }, "--record needs a value" },
        { new[] { "--record", "a.input", "--record", "b.input" }, "--record was given twice" },
        { new[] { "--input", "missing.txt" }, "cannot read input file 'missing.txt'" },
        { new[] { "--input", "bad.txt" }, "bad.txt line 2: unknown event 'hop'" },
        { new[] { "--build-setting", "AdFillRate" }, "--build-setting expects NAME=VALUE" },
        { new[] { "--build-setting", "=1" }, "--build-setting expects NAME=VALUE" },
        { new[] { "--build-setting", "a/b=1" }, "'a/b' is not a setting name" },
    };

    [Fact]
    public void Build_settings_are_overridden_in_order_and_may_be_empty()
    {
        // The split is at the first equals sign, so A=b=c gives the name A and the value b=c. An
        // empty value is kept as an empty string, not dropped.
        var cmd = Parse("--build-setting", "IpEchoUrl=http://127.0.0.1:8080/ip", "--build-setting", "AdFillRate=", "--build-setting", "A=b=c");
        Assert.Equal(new KeyValuePair<string, string>[] { new("IpEchoUrl", "http://127.0.0.1:8080/ip"), new("AdFillRate", ""), new("A", "b=c") },
            cmd.BuildSettingOverrides);
    }

    [Theory]
    [MemberData(nameof(BadArgs))]
    public void Bad_switches_are_refused_with_a_clear_message(string[] args, string message)
    {
        // Throws accepts exactly this type, so an unwrapped FileNotFoundException for missing.txt
        // would fail the case.
        var ex = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_window_needs_a_display(string display, string wayland, bool expected)
    {
        // The lookup is passed in, so the result does not depend on the machine running the test.
        // An empty variable counts the same as one that is not set.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        bool has = GameWindow.HasDisplay(k => env.GetValueOrDefault(k));
        // The expected column applies to Linux only; elsewhere a display is taken to be present
        // whatever the variables say.
        Assert.Equal(OperatingSystem.IsLinux() ? expected : true, has);
    }
}

/// <summary>Writes what the switches should make visible: settings, clicks, calls, quitting.</summary>
public sealed class SwitchProbe : Component
{
    /// <summary>
    /// The default of -1 in the log shows that no preset reached the store.
    /// </summary>
    protected internal override void BeforeFirstFrame() => DebugLog.Info($"probe sees Level={Settings.GetInt("Level", -1)}");
    protected internal override void EachFrame() { if (Input.GetButtonDown("Jump")) DebugLog.Info("jump"); }
    protected internal override void AppQuitting() => DebugLog.Info("quitting");
    public void Clicked() => DebugLog.Info("clicked");
    /// <summary>
    /// Logs nothing. Its effect shows only in the settings dump, as Stored=7 for a call with 7.
    /// </summary>
    public void Store(int n) => Settings.SetInt("Stored", n);
    public void Say(string s) => DebugLog.Info("say " + s);
    public void QuitNow() => Application.Quit();
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>A content folder with a small game and a data folder, both temporary.</summary>
public sealed class TempGame : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "rozede-switch-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    /// <summary>
    /// Only named here and not created by the constructor, so a test can tell from its absence that
    /// nothing was started.
    /// </summary>
    public string Data => Path.Combine(Root, "data");

    public TempGame()
    {
        // Lets the scenes below name component types of the test assembly, such as SwitchProbe.
        ComponentTypes.Register(typeof(SwitchProbe).Assembly);
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        // Start comes first and is therefore the scene a run plays when no --scene is given.
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - Start\n  - Broken\n");
        // The values are chosen for the tests: a click on the button logs a line and switches Lamp
        // off, Box is itself active under an inactive Shelf, and 2.0004 shows how positions are
        // rounded.
        File.WriteAllText(Path.Combine(Content, "scenes", "Start.yaml"), """
            objects:
              - name: Probe
                components:
                  - type: SwitchProbe
              - name: HUD
                children:
                  - name: Start Button
                    components:
                      - type: UiButton
                        onClick:
                          - "Probe:SwitchProbe.Clicked()"
                          - "Lamp.SetActive(false)"
              - name: Lamp
                position: [1.5, 0, -2]
              - name: Shelf
                active: false
                position: [0, 2.0004, 0]
                children:
                  - name: Box
                    position: [0.25, 0, 0]
            """);
        // The valid probe comes before the unknown type, so a scene that started in part would
        // give itself away with a log line.
        File.WriteAllText(Path.Combine(Content, "scenes", "Broken.yaml"), """
            objects:
              - name: Probe
                components:
                  - type: SwitchProbe
              - name: Thing
                components:
                  - type: NoSuchComponent
            """);
    }

    /// <summary>
    /// The name is relative to Root, its folder must already exist, and an existing file is
    /// replaced. Returns the full path for use in a switch.
    /// </summary>
    public string Write(string name, string text)
    {
        var p = Path.Combine(Root, name);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>Runs the executable in-process on this content and data folder.</summary>
    public (int code, string[] stdout, string stderr) Run(params string[] args)
        => RunRaw(new[] { "--content", Content, "--data-dir", Data }.Concat(args).ToArray());

    /// <summary>
    /// Takes the arguments as they are. Tests that need their own content or data folder call this
    /// directly, because Run already puts both switches in front.
    /// </summary>
    public (int code, string[] stdout, string stderr) RunRaw(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        // Empty lines are dropped and carriage returns trimmed, so the same expected lines hold on
        // each platform, but a stray blank line in the output goes unnoticed.
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return (code, lines, e.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The exit codes these tests pin down are 0 for a good run, 1 when the game or scene cannot start,
/// 2 for bad switches or a record file that cannot be written, and 3 when the run finished but a
/// scheduled call failed.
/// </summary>
[Collection("Runtime")]
public sealed class HeadlessRunTests : IDisposable
{
    readonly TempGame game = new();
    public void Dispose() => game.Dispose();

    [Fact]
    public void Log_to_stdout_gives_one_line_an_entry_with_frame_and_level()
    {
        var (code, stdout, stderr) = game.Run("--headless", "--frames", "3", "--log", "-");
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // Quitting is logged on the last frame that was run, so a run of three frames ends with
        // f3.
        Assert.Equal(new[] { "[f1] info probe sees Level=-1", "[f3] info quitting" }, stdout);
    }

    [Fact]
    public void Log_to_a_file()
    {
        var log = Path.Combine(game.Root, "run.log");
        var (code, stdout, _) = game.Run("--headless", "--frames", "2", "--log", log);
        Assert.Equal(0, code);
        // With a file as the log, nothing is repeated on standard output.
        Assert.Empty(stdout);
        Assert.Equal(new[] { "[f1] info probe sees Level=-1", "[f2] info quitting" }, File.ReadAllLines(log));
    }

    [Fact]
    public void Presets_reach_the_first_scene_and_the_dump_lists_the_store_sorted()
    {
        var (code, stdout, _) = game.Run("--headless", "--frames", "1", "--set", "Level=4", "--set", "Alpha=2",
            "--set", "beta=-1", "--log", "-", "--dump-settings");
        Assert.Equal(0, code);
        // The dump follows the log. Its order is by character code, so capitals come first and
        // beta stands after Level.
        Assert.Equal(new[] { "[f1] info probe sees Level=4", "[f1] info quitting", "Alpha=2", "Level=4", "beta=-1" }, stdout);

        // The store was written to the data directory: a second run sees the values without presets.
        (code, stdout, _) = game.Run("--headless", "--frames", "1", "--dump-settings");
        // Without --log the entries do not appear on standard output, which leaves only the dump.
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Alpha=2", "Level=4", "beta=-1" }, stdout);
    }

    [Fact]
    public void Scripted_click_and_press_reach_the_scene_and_watch_reports_at_exit()
    {
        var input = game.Write("moves.txt", "# click the start button\n2 click \"HUD/Start Button\"\n3 press Jump\n");
        var (code, stdout, stderr) = game.Run("--headless", "--frames", "4", "--input", input, "--log", "-",
            "--watch", "Lamp", "--watch", "Shelf/Box", "--watch", "Nope", "--watch", "HUD/Start Button");
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // Watch lines come after the log, in the order of their switches. Lamp is off because of
        // the click. Box reports false because its parent Shelf is inactive, and its position is
        // in world space: 0.25 from itself and 2.0004 from Shelf, printed as 2. A missing object
        // is reported but leaves the exit code at 0.
        Assert.Equal(new[]
        {
            "[f1] info probe sees Level=-1",
            "[f2] info clicked",
            "[f3] info jump",
            "[f4] info quitting",
            "watch Lamp active=false pos=1.5,0,-2",
            "watch Shelf/Box active=false pos=0.25,2,0",
            "watch Nope missing",
            "watch HUD/Start Button active=true pos=0,0,0",
        }, stdout);
    }

    [Fact]
    public void Record_writes_the_runs_input_in_the_input_format_and_it_plays_back_the_same()
    {
        var input = game.Write("moves.txt", "2 click \"HUD/Start Button\"\n3 press Jump\n3 axis \"Mouse X\" 0.5\n4 release Jump\n");
        // The folder sub does not exist yet, so recording also has to create it.
        var record = Path.Combine(Path.GetDirectoryName(input)!, "sub", "run.input");
        var first = game.Run("--headless", "--frames", "5", "--input", input, "--record", record, "--log", "-");
        Assert.Equal(0, first.code);
        // Comment lines are filtered out, so the test compares only the events.
        var lines = File.ReadAllLines(record).Where(l => !l.StartsWith('#')).ToArray();
        Assert.Equal(new[] { "2 click \"HUD/Start Button\"", "3 press Jump", "3 axis \"Mouse X\" 0.5", "4 release Jump" }, lines);

        // The record is fed back as input, and the log must match line for line, frame numbers
        // included.
        var again = game.Run("--headless", "--frames", "5", "--input", record, "--log", "-");
        Assert.Equal(first.stdout, again.stdout);

        // The path runs through a regular file, so its folder cannot be created.
        var bad = game.Run("--headless", "--frames", "1", "--record", Path.Combine(input, "under-a-file.input"));
        Assert.Equal(2, bad.code);
        Assert.Contains("cannot write the record file", bad.stderr);
    }

    [Fact]
    public void Invokes_run_on_their_frame_and_a_target_that_does_not_resolve_is_logged()
    {
        var (code, stdout, _) = game.Run("--headless", "--frames", "5", "--log", "-", "--dump-settings",
            "--invoke", "2:SwitchProbe.Store(7)",
            "--invoke", "3:Probe:SwitchProbe.Say(\"hi (there)\")",
            "--invoke", "4:Missing:SwitchProbe.Say(\"x\")",
            "--invoke", "4:HUD/Start Button:UiButton.PointerClick()");
        Assert.Equal(3, code);   // the call to Missing failed
        // The failed call is logged and the run goes on: the click scheduled for the same frame
        // still happens, after it. The store call on frame 2 leaves no log line and shows only in
        // the dump.
        Assert.Equal(new[]
        {
            "[f1] info probe sees Level=-1",
            "[f3] info say hi (there)",
            "[f4] error Invoke Missing:SwitchProbe.Say(\"x\") failed: no object at Missing",
            "[f4] info clicked",
            "[f5] info quitting",
            "Stored=7",
        }, stdout);
    }

    [Fact]
    public async Task Without_frames_a_headless_run_lasts_until_the_game_quits()
    {
        // Guard against a run that never ends: a failure here must not hang the suite.
        var run = Task.Run(() => game.Run("--headless", "--log", "-", "--invoke", "6:SwitchProbe.QuitNow()"));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the run did not stop after the game asked to quit");
        // Awaiting the finished task also passes on an exception thrown inside the run.
        var (code, stdout, _) = await run;
        Assert.Equal(0, code);
        // The quit call on frame 6 ends the run within that same frame.
        Assert.Equal(new[] { "[f1] info probe sees Level=-1", "[f6] info quitting" }, stdout);
    }

    [Fact]
    public void Start_scene_by_name()
    {
        var (code, stdout, _) = game.Run("--headless", "--scene", "Start", "--frames", "1", "--watch", "Lamp");
        Assert.Equal(0, code);
        // No click was scripted, so Lamp is still active, at the position its scene gives it.
        Assert.Equal(new[] { "watch Lamp active=true pos=1.5,0,-2" }, stdout);
    }

    /// <summary>
    /// The first case lacks --headless, so it also shows that a bad value is refused before a
    /// window is opened.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--bogus")]
    [InlineData("--headless", "--invoke", "3:Nope")]
    [InlineData("--headless", "--input", "/nonexistent/moves.txt")]
    public void Bad_switches_exit_2_before_anything_starts(params string[] args)
    {
        var (code, stdout, stderr) = game.Run(args);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("Rozede: ", stderr);
        Assert.Contains("--help", stderr);
        // The data folder is created only once a run starts, so its absence proves that parsing
        // stopped everything.
        Assert.False(Directory.Exists(game.Data), "nothing may be started for bad switches");
    }

    [Fact]
    public void A_bad_scene_prints_its_problems_and_exits_1_without_starting()
    {
        var (code, stdout, stderr) = game.Run("--headless", "--scene", "Broken", "--frames", "3", "--log", "-");
        Assert.Equal(1, code);
        Assert.Empty(stdout); // no callbacks ran: nothing was attached
        Assert.Contains("scene 'Broken' could not be loaded", stderr);
        Assert.Contains("Broken.yaml", stderr);
        Assert.Contains("NoSuchComponent", stderr);
    }

    [Fact]
    public void A_missing_content_folder_or_an_unusable_data_folder_exits_1()
    {
        var (code, _, stderr) = game.RunRaw("--headless", "--content", Path.Combine(game.Root, "nothing"), "--data-dir", game.Data, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("the game could not start", stderr);

        // A file stands where the data folder should be, so the folder cannot be created. The
        // message must name the path so the player can find it.
        var notADir = game.Write("file.txt", "in the way");
        var (code2, stdout, stderr2) = game.RunRaw("--headless", "--content", game.Content, "--data-dir", notADir, "--frames", "1", "--log", "-");
        Assert.Equal(1, code2);
        Assert.Empty(stdout);
        Assert.Contains("the game could not start", stderr2);
        Assert.Contains("file.txt", stderr2);
    }

    [Fact]
    public void An_unknown_scene_exits_1()
    {
        // Attic is neither in the build list nor among the scene files.
        var (code, stdout, stderr) = game.Run("--headless", "--scene", "Attic", "--frames", "3");
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains("Attic", stderr);
    }

    [Fact]
    public void Help_prints_the_switches_and_exits_0()
    {
        var (code, stdout, stderr) = game.Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var text = string.Join("\n", stdout);
        // Checks only that each switch is mentioned, so the help can be reworded freely. A new
        // switch has to be added to this list to be covered.
        foreach (var sw in new[] { "--headless", "--scene", "--frames", "--data-dir", "--set", "--invoke", "--log", "--dump-settings", "--input", "--watch" })
            Assert.Contains(sw, text);
    }
}
