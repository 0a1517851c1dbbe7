/*
 * Drives SettingsStore through damaged files, interrupted writes and rapid changes, using real
 * files in a temporary directory of its own for each test. SavedTwice prepares the usual start: 3
 * in the settings file and 2 in the last good copy, so the value read back shows which file was
 * used. Some tests build the store directly, others start a HeadlessHost on the same directory to
 * see the dialogs and the start-up cleaning. Dispose clears the static write hook and deletes the
 * directory.
 */
using System.Text.Json;
using Rozede.Engine.Hosting;

namespace Rozede.Engine.Tests.Core;

/// <summary>The settings store after damage and kills: the last good copy, the player told once, nothing left behind, writes bounded.</summary>
[Collection("Runtime")]
public class SettingsRecoveryTests : CoreFixture
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rozede-recover-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, SettingsStore.FileName);
    string LastGood => FilePath + SettingsStore.LastGoodSuffix;

    public override void Dispose()
    {
        // The hook is static, so one left in place would go on counting writes made by later
        // tests.
        AtomicFile.beforeReplace = null;
        base.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    static Dictionary<string, int> Read(string path) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));

    /// <summary>
    /// The two flushes matter: the first creates the file with 2, the second puts 3 in its place
    /// and keeps the 2 as the last good copy.
    /// </summary>
    SettingsStore SavedTwice()
    {
        var s = new SettingsStore(dir);
        s.SetInt("CompletedLevels", 2);
        s.Flush();
        s.SetInt("CompletedLevels", 3);
        s.Flush();
        return s;
    }

    [Fact]
    public void Each_write_keeps_the_file_it_replaces_as_the_last_good_copy()
    {
        SavedTwice();
        Assert.Equal(3, Read(FilePath)["CompletedLevels"]);
        Assert.Equal(2, Read(LastGood)["CompletedLevels"]);
    }

    [Theory]
    [InlineData("{\"CompletedLevels\": 3")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_falls_back_to_the_last_good_copy_without_troubling_the_player(string damage)
    {
        SavedTwice();
        File.WriteAllText(FilePath, damage);
        var s = new SettingsStore(dir);
        // 2 and not 3: the newest value went with the damaged file, and the copy is one write
        // behind.
        Assert.Equal(2, s.GetInt("CompletedLevels"));
        Assert.Null(s.LostProgress);
        var e = Assert.Single(Errors);
        Assert.Contains("restored from settings.json.last-good", e.Text);
        Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*"));
        // The restored values are written back as the file at the next write.
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.Equal(2, Read(FilePath)["CompletedLevels"]);
    }

    [Fact]
    public void A_kill_between_the_renames_of_a_write_leaves_the_last_good_copy_which_is_used()
    {
        SavedTwice();
        // Between the two renames the old file already has its last-good name and the new one is
        // not yet in place; deleting the file gives the same directory. A missing file is not
        // damage, so no error is expected.
        File.Delete(FilePath);
        var s = new SettingsStore(dir);
        Assert.Equal(2, s.GetInt("CompletedLevels"));
        Assert.Null(s.LostProgress);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_no_good_copy_either_the_store_starts_empty_and_the_player_is_told_once()
    {
        SavedTwice();
        File.WriteAllText(FilePath, "{broken");
        File.WriteAllText(LastGood, "{broken too");
        using (var host = new HeadlessHost(new HostOptions { DataDir = dir, SceneSource = new EmptySource() }))
        {
            host.LoadScene("Empty");
            // The service is swapped before the first step, so the message must come while frames
            // run, not while the host is built.
            var dialogs = (HeadlessDialogs)(NativeDialogs.Service = new HeadlessDialogs());
            Assert.Equal(0, host.Runtime.Settings.GetInt("CompletedLevels"));
            Assert.NotNull(host.Runtime.Settings.LostProgress);
            host.Step(5);
            var d = Assert.Single(dialogs.Shown);
            Assert.Equal(DialogKind.Message, d.Kind);
            Assert.Contains("could not be restored", d.Message);
        }
        // Next start: the damage is aside and the store is whole again, so nothing more is said.
        using (var host = new HeadlessHost(new HostOptions { DataDir = dir, SceneSource = new EmptySource() }))
        {
            host.LoadScene("Empty");
            var dialogs = (HeadlessDialogs)(NativeDialogs.Service = new HeadlessDialogs());
            host.Step(5);
            Assert.Empty(dialogs.Shown);
            Assert.Null(host.Runtime.Settings.LostProgress);
        }
        // NativeDialogs.Service is static; a fresh one keeps this test's dialogs out of later
        // tests.
        NativeDialogs.Service = new HeadlessDialogs();
    }

    [Fact]
    public void Temporary_files_of_writes_killed_half_way_are_removed_at_start_and_nothing_else()
    {
        Directory.CreateDirectory(dir);
        var stale = new[]
        {
            ".settings.json.0123456789abcdef0123456789abcdef.tmp",
            ".Varovizi.Data.fedcba9876543210fedcba9876543210.tmp",
        };
        // Near misses: no 32-digit id, no leading dot, an id that is too short, and a plain data
        // file without the .tmp ending.
        var keep = new[] { ".settings.json.tmp", "notes.tmp", ".other.0123.tmp", "Varovizi.Data" };
        foreach (var n in stale.Concat(keep)) File.WriteAllText(Path.Combine(dir, n), "x");
        using (var host = new HeadlessHost(new HostOptions { DataDir = dir, SceneSource = new EmptySource() }))
        {
            Assert.Contains(host.Log, e => e.Text.Contains("Removed 2 temporary file(s)"));
        }
        // Files named settings.json or settings.json.* are left out, since the host may write them
        // itself. The stale names begin with a dot, so this filter would not hide one that
        // survived.
        Assert.Equal(keep.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName)
            .Where(n => n != SettingsStore.FileName && !n.StartsWith(SettingsStore.FileName + ".", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Only_the_newest_five_damaged_copies_are_kept()
    {
        for (int i = 0; i < 8; i++)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(FilePath, "{bad " + i);
            new SettingsStore(dir);
        }
        var kept = Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        // Eight starts set aside eight copies, numbered 0 to 7; dropping the oldest three leaves 3
        // to 7.
        Assert.Equal(new[] { "{bad 3", "{bad 4", "{bad 5", "{bad 6", "{bad 7" }, kept);
    }

    [Fact]
    public void A_value_changed_every_frame_is_written_a_few_times_a_second_and_on_quit()
    {
        rt.Settings = new SettingsStore(dir);
        int writes = 0;
        AtomicFile.beforeReplace = _ => writes++;
        for (int f = 0; f < 300; f++)
        {
            Settings.SetInt("frame", f);
            Frames();
        }
        // 300 frames are 5 s: one write at the first change, then at most one per 0.25 s.
        Assert.InRange(writes, 15, 21);
        // A quarter of a second is 15 frames, so the file may lag the last value, 299, by at most
        // 15: 284 is the lowest allowed.
        Assert.InRange(Read(FilePath)["frame"], 284, 299);
        rt.Quit();
        Assert.Equal(299, Read(FilePath)["frame"]);
    }

    sealed class EmptySource : ISceneSource
    {
        public BuildList Build => null;
        public Scene Stage(string name) => new(name);
    }
}
