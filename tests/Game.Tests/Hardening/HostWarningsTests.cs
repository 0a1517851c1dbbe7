/*
 * Runs the game host with command-line options and checks that mistakes in them are reported. Each
 * test goes through TempGame, whose Run returns the exit code, the output lines and the error
 * text. A failed or skipped invoke ends with code 3 and an unreadable input file with code 2,
 * while unknown names in an input script or a build setting only give warnings and leave the code
 * at 0.
 */
using Rozede.Game.Tests.Host;

namespace Rozede.Game.Tests.Hardening;

/// <summary>Scripted checks cannot pass by accident: what does nothing says so, and a failed call fails the run.</summary>
[Collection("Runtime")]
public sealed class HostWarningsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory has its
    /// own game folder, removed by Dispose.
    /// </summary>
    readonly TempGame game = new();
    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("2:SwitchProbe.Store(7)", 0, null)]
    [InlineData("2:Nope.Store(7)", 3, "Invoke Nope.Store(7) failed: 'Nope' is neither a component type nor an object path")]
    [InlineData("2:SwitchProbe.Missing()", 3, "Invoke SwitchProbe.Missing() failed")]
    [InlineData("2:SwitchProbe.Store(\"seven\")", 3, "Invoke SwitchProbe.Store(\"seven\") failed")]
    [InlineData("2:SwitchProbe.Boom()", 3, "Invoke SwitchProbe.Boom() failed: InvalidOperationException: boom")]
    [InlineData("9:SwitchProbe.Store(7)", 3, "Invoke 9:SwitchProbe.Store(7) never ran: the run ended after frame 5")]
    public void An_invoke_that_fails_or_never_runs_ends_the_run_with_exit_code_3(string invoke, int exit, string logged)
    {
        var (code, stdout, stderr) = game.Run("--headless", "--frames", "5", "--log", "-", "--invoke", invoke);
        Assert.Equal(exit, code);
        // The good call must be silent on both streams; otherwise a message could not be taken as
        // a sign of failure.
        if (logged == null)
        {
            Assert.DoesNotContain(stdout, l => l.Contains("Invoke"));
            Assert.Equal("", stderr);
            return;
        }
        Assert.Contains(stdout, l => l.Contains(logged));
        Assert.Contains("--invoke", stderr);
    }

    [Fact]
    public async Task An_input_script_that_is_not_a_regular_file_exits_2_at_once()
    {
        // The device path and mkfifo are there on Linux; elsewhere the test ends without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(game.Root, "moves.fifo");
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
        // An endless device, a pipe that nobody writes to and a folder: each can be named as an
        // input file but not read to an end.
        foreach (var input in new[] { "/dev/zero", fifo, game.Root })
        {
            // Before, /dev/zero ended in "Out of memory." and a FIFO waited for a writer for ever.
            var run = Task.Run(() => game.Run("--headless", "--frames", "1", "--input", input));
            // The delay bounds the wait, so a blocked read fails the assertion after 20 s instead
            // of stalling the whole test run.
            var done = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(done == run, $"--input {input} did not come back");
            var (code, _, stderr) = await run;
            Assert.Equal(2, code);
            Assert.Contains($"cannot read input file '{input}'", stderr);
        }
    }

    [Fact]
    public void Script_lines_with_names_the_input_map_does_not_know_are_warned_about_with_their_line()
    {
        File.WriteAllText(Path.Combine(game.Content, "input.yaml"), """
            axes:
              Horizontal: { keys: { negative: [A], positive: [D] } }
            buttons:
              Jump: { keys: [Space] }
            """);
        var script = game.Write("moves.txt", "1 press Jump\n2 press Jmp\n# a comment\n3 axis Horizntal 1\n4 axis Horizontal 0.5\n5 release Horizontal\n");
        var (code, stdout, _) = game.Run("--headless", "--frames", "6", "--log", "-", "--input", script);
        Assert.Equal(0, code);
        var warnings = stdout.Where(l => l.Contains(" warning ")).ToArray();
        // Exactly three: the comment, the good press and the good axis entry must not be warned
        // about.
        Assert.Equal(3, warnings.Length);
        Assert.Contains("moves.txt line 2: 'Jmp' is not a button of the input map (Jump)", warnings[0]);
        Assert.Contains("moves.txt line 4: 'Horizntal' is not an axis of the input map (Horizontal)", warnings[1]);
        Assert.Contains("moves.txt line 6: 'Horizontal' is not a button", warnings[2]);
        // The wrong lines do not stop the script; the good press on frame 1 still reaches the
        // game.
        Assert.Contains("[f1] info jump", stdout);
    }

    [Theory]
    [InlineData("NoSuchSetting=1", "--build-setting NoSuchSetting: no build setting has this name")]
    [InlineData("WebTimeoutSeconds=ten", "--build-setting WebTimeoutSeconds: 'ten' is not a number")]
    [InlineData("DeveloperBuild=maybe", "--build-setting DeveloperBuild: 'maybe' is not true or false")]
    [InlineData("WebTimeoutSeconds=2.5", null)]
    [InlineData("AppLovinSdkKey=abc", null)]     // a secret: never in the shipped file, still a known name
    public void Build_setting_overrides_with_unknown_names_or_values_of_the_wrong_kind_are_warned_about(string setting, string warning)
    {
        try
        {
            var (code, stdout, _) = game.Run("--headless", "--frames", "1", "--log", "-", "--build-setting", setting);
            Assert.Equal(0, code);
            var warnings = stdout.Where(l => l.Contains(" warning ")).ToArray();
            // Assert.Single also fails on a second warning, so one bad setting gives one message.
            if (warning == null) Assert.Empty(warnings);
            else Assert.Contains(warning, Assert.Single(warnings));
        }
        finally { Rozede.Engine.BuildSettings.Reload(); }
    }
}
