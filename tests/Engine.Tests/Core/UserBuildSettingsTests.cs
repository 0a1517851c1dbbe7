
namespace Rozede.Engine.Tests.Core;

/// <summary>The user's build-settings.yaml in the data folder: a bad one is reported and ignored, never fatal.</summary>
[Collection("Runtime")]
public class UserBuildSettingsTests : CoreFixture
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rozede-usersettings-" + Guid.NewGuid().ToString("N"));
    readonly string previous = DataDirectory.Path;
    string UserFile => Path.Combine(dir, BuildSettings.FileName);

    public UserBuildSettingsTests()
    {
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        BuildSettings.Reload();
    }

    public override void Dispose()
    {
        DataDirectory.Path = previous;
        BuildSettings.Reload();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, Action<string>, string> BadFiles => new()
    {
        { "nested 50,000 deep", p => File.WriteAllText(p, "ProductName: Mine\nX: " + new string('[', 50_000) + new string(']', 50_000) + "\n"), ":2" },
        { "an alias loop", p => File.WriteAllText(p, "a: &x [*x]\nProductName: Mine\n"), ":1" },
        { "not a mapping", p => File.WriteAllText(p, "- ProductName\n- Mine\n"), "not a mapping" },
        { "syntax error", p => File.WriteAllText(p, "ProductName: [Mine\n"), "could not be read" },
        { "a link to /dev/zero", p => File.CreateSymbolicLink(p, "/dev/zero"), "not a regular file" },
        { "larger than a settings file can be", p => File.WriteAllText(p, "ProductName: Mine\n" + new string('#', (int)BuildSettings.MaxFileBytes)), "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_user_file_is_reported_once_and_ignored_as_a_whole(string what, Action<string> make, string reported)
    {
        _ = what;
        make(UserFile);
        // A read that never comes back (a link to an endless device) fails here instead of hanging the run.
        var value = await Task.Run(() => BuildSettings.Get("ProductName", "none")).WaitAsync(TimeSpan.FromSeconds(20));
        // The shipped value: nothing of the bad file is used, not even the part before the fault.
        Assert.Equal("Rozede", value);
        var e = Assert.Single(Errors);
        Assert.Contains(UserFile, e.Text);
        Assert.Contains("ignored", e.Text);
        Assert.Contains(reported, e.Text);
        Assert.Equal("Rozede", BuildSettings.Get("ProductName", "none"));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_good_user_file_overrides_the_shipped_value()
    {
        File.WriteAllText(UserFile, "ProductName: Mine\n");
        Assert.Equal("Mine", BuildSettings.Get("ProductName", "none"));
        NoErrors();
    }
}
