/*
 * Covers the integer settings store with its file handling, and the button and axis input. Both
 * hang on the frame: changed settings are written when a frame ends, and button presses sent by
 * the host become visible when the next frame runs. The settings tests work on real files in a
 * directory of their own and open a second SettingsStore on it to see what reached the disk. The
 * input tests send events through rt.Input and read them back through the static Input class.
 */
using System.Text.Json;

namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class SettingsStoreTests : CoreFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own directory.
    /// The path is only composed here; nothing creates it yet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rozede-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public override void Dispose()
    {
        // The hook is static and would make writes in later tests fail if it were left set.
        AtomicFile.beforeReplace = null;
        base.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Absent_keys_read_as_the_default_and_values_survive_a_new_store()
    {
        var s = new SettingsStore(dir);
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal(-3, s.GetInt("coins", -3));
        Assert.False(s.HasKey("coins"));
        s.SetInt("coins", 42);
        s.SetInt("level", 2);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();

        var again = new SettingsStore(dir);
        Assert.Equal(42, again.GetInt("coins", -3));
        Assert.Equal(2, again.GetInt("level"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(new[] { "coins", "level" }, again.Entries.Select(e => e.Key));
        NoErrors();
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_with_no_temporary_file_left()
    {
        rt.Settings = new SettingsStore(dir);
        Settings.SetInt("a", 1);
        // SetInt changes only memory; the file appears once the frame has run.
        Assert.False(File.Exists(FilePath));
        Frames();
        Assert.True(File.Exists(FilePath));
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(1, new SettingsStore(dir).GetInt("a"));
        var stamp = File.GetLastWriteTimeUtc(FilePath);

        // Nothing changed: nothing written.
        File.WriteAllText(FilePath, "{\"a\": 5}");
        // The file was changed behind the store's back, so the text 5 surviving this frame proves
        // that an unchanged store does not write.
        Frames();
        Assert.Equal("{\"a\": 5}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_and_no_temporary_file_and_is_tried_again()
    {
        var s = new SettingsStore(dir);
        rt.Settings = s;
        s.SetInt("a", 1);
        s.Flush();
        var before = File.ReadAllText(FilePath);

        // The hook throws before the new file takes the old one's place, as a full disk might. The
        // old text must remain and the temporary file must go.
        AtomicFile.beforeReplace = _ => throw new IOException("disk full");
        s.SetInt("a", 2);
        Frames();
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Contains(Errors, e => e.Text.Contains("disk full"));
        Frames(5);
        Assert.Single(Errors);   // one report, not one a frame

        AtomicFile.beforeReplace = null;
        // No value is set again before this frame, so reading 2 afterwards shows that the failed
        // change was still waiting to be written.
        Frames();
        Assert.Equal(2, new SettingsStore(dir).GetInt("a"));
    }

    [Fact]
    public void AtomicFile_cleans_up_and_rethrows_when_a_write_fails()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "old");
        AtomicFile.beforeReplace = _ => throw new IOException("no");
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(FilePath, "new"));
        Assert.Equal("old", File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFiles(dir));
    }

    /// <summary>
    /// The cases fail at different stages: broken syntax, an empty file, valid JSON that is no
    /// object, a value of the wrong type, and a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"text\"}")]
    [InlineData("{\"a\": 1e20}")]
    public void A_damaged_file_is_kept_aside_and_logged_and_the_store_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var s = new SettingsStore(dir);
        Assert.Equal(7, s.GetInt("a", 7));
        Assert.Empty(s.Entries);
        var e = Assert.Single(Errors);
        Assert.Contains("damaged", e.Text);
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.StartsWith(SettingsStore.FileName + ".damaged", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));

        // A second damaged file does not overwrite the first one kept aside.
        File.WriteAllText(FilePath, content + " ");
        // Constructing the store is enough to move the damaged file away. The added space makes
        // this content differ from the first, and both must now lie side by side.
        new SettingsStore(dir);
        Assert.Equal(2, Directory.GetFiles(dir).Length);

        s.SetInt("a", 1);
        s.Flush();
        Assert.Equal(1, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))["a"]);
    }

    [Fact]
    public void A_store_without_a_directory_lives_in_memory()
    {
        var s = new SettingsStore(null);
        s.SetInt("a", 3);
        s.Flush();
        Assert.Equal(3, s.GetInt("a"));
        Assert.Null(s.FilePath);
    }

    [Fact]
    public void DeleteAll_is_written_too()
    {
        var s = new SettingsStore(dir);
        s.SetInt("a", 1);
        s.Flush();
        s.DeleteAll();
        // Writes only if DeleteAll marked the store as changed; otherwise the earlier a = 1 would
        // still be on disk.
        s.FlushIfDirty();
        Assert.Empty(new SettingsStore(dir).Entries);
    }
}

[Collection("Runtime")]
public class InputTests : CoreFixture
{
    (bool down, bool held, bool up) Read() => (Input.GetButtonDown("Jump"), Input.GetButton("Jump"), Input.GetButtonUp("Jump"));

    [Fact]
    public void A_press_shows_as_down_for_one_frame_held_while_pressed_and_up_for_one_frame_after_release()
    {
        Frames();
        rt.Input.Press("Jump");
        Frames();
        Assert.Equal((true, true, false), Read());
        Frames();
        Assert.Equal((false, true, false), Read());
        rt.Input.Release("Jump");
        Frames();
        Assert.Equal((false, false, true), Read());
        Frames();
        Assert.Equal((false, false, false), Read());
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_as_down_held_and_up_in_the_next_frame()
    {
        rt.Input.Press("Jump");
        rt.Input.Release("Jump");
        Frames();
        // Both events fall before the same frame, so held is true as well although the button is
        // already up. A reader that only asks GetButton still notices the tap.
        Assert.Equal((true, true, true), Read());
        Frames();
        Assert.Equal((false, false, false), Read());
    }

    [Fact]
    public void Button_state_is_stable_for_every_reader_of_a_frame()
    {
        var reads = new List<(bool, bool, bool)>();
        Make("A").AddComponent<TickProbe>();
        Make("B").AddComponent<TickProbe>();
        rt.Input.Press("Jump");
        // Uses up the frame in which Jump counts as down, so the readers below expect it as merely
        // held.
        Frames();
        // A host event arriving in the middle of a frame only shows from the next one.
        Probe.Hooks["A:frame"] = _ => { reads.Add(Read()); rt.Input.Release("Jump"); rt.Input.Press("Fire"); };
        // B runs after A in the same frame, when A has already released Jump and pressed Fire, and
        // must still read the same state as A did.
        Probe.Hooks["B:frame"] = _ => { reads.Add(Read()); Assert.False(Input.GetButton("Fire")); Assert.False(Input.GetButtonDown("Fire")); };
        Frames();
        Assert.Equal((false, true, false), reads[0]);
        Assert.Equal(reads[0], reads[1]);
        // Without this, the next frame would run A's hook again and send the events a second time.
        Probe.Hooks.Clear();
        Frames();
        Assert.Equal((false, false, true), Read());
        Assert.True(Input.GetButtonDown("Fire"));
    }

    [Fact]
    public void Axes_are_clamped_and_cleared_by_release_all()
    {
        rt.Input.SetAxis("Horizontal", 3f);
        // Unlike buttons, an axis can be read straight away without a frame in between. The 3 is
        // cut to 1, and an axis that was never set reads 0.
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        rt.Input.Press("Jump");
        rt.Input.ReleaseAll();
        Frames();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        // Jump was pressed and released before any frame ran, so its release still has to be
        // reported in the next one.
        Assert.True(Input.GetButtonUp("Jump"));
    }
}
