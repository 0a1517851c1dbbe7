/*
 * Checks that the command line turns relative paths into full ones based on the current folder,
 * and leaves absolute paths alone.
 */
using Rozede.Desktop;

namespace Rozede.Game.Tests.Host;

public class RelativePathTests
{
    [Fact]
    public void Relative_paths_of_switches_are_taken_from_the_callers_folder_and_absolute_ones_kept()
    {
        var here = Directory.GetCurrentDirectory();
        // The second argument stands for reading the input file, so moves.txt need not exist.
        var c = CommandLine.Parse(new[]
        {
            "--data-dir", "saves", "--log", Path.Combine("logs", "run.log"), "--input", "moves.txt",
            "--screenshot", "shot.png", "--frames", "3", "--record", "played.input",
        }, _ => "2 press Jump\n");
        Assert.Equal(Path.Combine(here, "saves"), c.DataDir);
        Assert.Equal(Path.Combine(here, "logs", "run.log"), c.LogFile);
        Assert.Equal(Path.Combine(here, "moves.txt"), c.InputFile);
        Assert.Equal(Path.Combine(here, "shot.png"), c.Screenshot);
        Assert.Equal(Path.Combine(here, "played.input"), c.RecordFile);

        var abs = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--log", "-" });
        Assert.Equal("/tmp/d", abs.DataDir);
        // A lone dash means standard output, so it must not be turned into a file path.
        Assert.Equal("-", abs.LogFile);
    }
}
