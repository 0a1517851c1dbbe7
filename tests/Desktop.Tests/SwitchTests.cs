/*
 * Checks the switches that concern the game's window at two levels. CommandLine.Parse is called
 * directly for the values it yields, while Program.Run is given bad arguments so that the exit
 * code and both output streams can be judged. The usage text is checked as well, for what it names
 * and for what it leaves out.
 */
namespace Rozede.Desktop.Tests;

public class WindowSwitchTests
{
    [Fact]
    public void Window_switches_are_read()
    {
        var c = CommandLine.Parse(new[]
        {
            "--scene", "Controller", "--frames", "30", "--screenshot", "out/shot.PNG", "--size", "800x600", "--fps",
            "--also-load", "House", "--also-load", "Garden", "--timings", "--no-batching",
        });
        Assert.Equal(Path.GetFullPath("out/shot.PNG"), c.Screenshot);   // from the caller's folder
        Assert.Equal((800, 600), c.Size);
        Assert.True(c.ShowFps);
        Assert.Equal(new[] { "House", "Garden" }, c.AlsoLoad);
        Assert.True(c.Timings);
        Assert.True(c.NoBatching);

        // With no arguments the optional values are null and the list is empty but not null, so a
        // caller can loop over it unguarded.
        var plain = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(plain.Screenshot);
        Assert.Null(plain.Size);
        Assert.False(plain.ShowFps);
        Assert.Empty(plain.AlsoLoad);
    }

    /// <summary>
    /// Each row holds the text stderr must contain, then the arguments. The rows with a bad file
    /// name also pass --frames, so the missing-frames rule cannot be what rejects them. A sign or a
    /// fraction is an error of form; 0 and 99999 are well formed and fail on range.
    /// </summary>
    [Theory]
    [InlineData("needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("needs WIDTHxHEIGHT", "--size", "wide")]
    [InlineData("needs WIDTHxHEIGHT", "--size", "-5x10")]
    [InlineData("needs WIDTHxHEIGHT", "--size", "12.5x10")]
    [InlineData("1 to 16384", "--size", "0x720")]
    [InlineData("1 to 16384", "--size", "1280x99999")]
    [InlineData("given twice", "--size", "10x10", "--size", "20x20")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg", "--frames", "5")]
    [InlineData("ending in .png", "--screenshot", ".png", "--frames", "5")]
    [InlineData("needs --frames", "--screenshot", "shot.png")]
    [InlineData("given twice", "--screenshot", "a.png", "--screenshot", "b.png", "--frames", "5")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png", "--frames", "5")]
    [InlineData("cannot be used with --headless", "--headless", "--size", "640x360")]
    [InlineData("cannot be used with --headless", "--headless", "--fps")]
    [InlineData("--also-load needs a value", "--also-load")]
    [InlineData("needs a scene name", "--also-load", "")]
    public void Bad_window_switches_exit_2_and_say_why(string why, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains(why, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void The_help_lists_the_window_switches_but_not_the_hidden_ones()
    {
        foreach (var s in new[] { "--screenshot FILE", "--size WxH", "--fps" }) Assert.Contains(s, CommandLine.Usage);
        // These switches do parse, as the first test shows; adding one to the help fails here.
        foreach (var s in new[] { "--also-load", "--timings", "--no-batching" }) Assert.DoesNotContain(s, CommandLine.Usage);
    }
}
