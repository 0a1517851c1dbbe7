/*
 * Puts things in the save folder that are no usable save, such as pipes, devices, folders,
 * dangling links and records with impossible contents, and checks that the game neither hangs nor
 * uses them. Plant creates the obstacle, Within runs the read under a deadline, and the tests then
 * look at the loaded data, the log and the folder. The SaveWorld in w supplies the folder, and
 * xUnit builds a new instance of the class for each case, so no case sees another's files. The
 * tests go from the bounded reader alone, through saved data and the install id, to records that
 * decode but are refused, and to how many damaged files are kept.
 */
using System.Diagnostics;
using Rozede.Engine;
using Rozede.Game.Tests.SavedData;

namespace Rozede.Game.Tests.Hardening;

/// <summary>Files in the data folder that are not what they claim: not files at all, or records that make no sense.</summary>
[Collection("Runtime")]
public sealed class HostileDataTests : IDisposable
{
    readonly SaveWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The exit code is checked because a pipe that was not created would leave a missing file,
    /// whose exception is an IOException too, and the reader test would then pass without testing a
    /// pipe. The path is handed over as a plain argument string, so it must not contain spaces.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // A FIFO blocks the open until a writer comes; a link to a device reports length 0 and
    // never ends. Each runs on a worker with a deadline, so a regression fails instead of hanging.
    static T Within<T>(Func<T> f)
    {
        // Wait returns false after 20 seconds and the worker is left behind, still blocked. If f
        // throws, Wait rethrows it wrapped in an AggregateException, so a caller that wants the
        // exception itself has to catch it inside f.
        var t = Task.Run(f);
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the read did not come back: it blocked or read without end");
        return t.Result;
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "link to /dev/zero", "folder", "link to nothing" };

    /// <summary>
    /// The path must be free, since mkfifo and CreateSymbolicLink both fail on an existing entry. A
    /// kind that has no case here plants nothing, so a new entry in NotFiles needs its own case.
    /// </summary>
    void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(w.Dir, "gone")); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void The_bounded_reader_refuses_what_is_not_a_regular_file_without_blocking(string kind)
    {
        // On other systems the case returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(w.Dir, "thing");
        Plant(kind, path);
        // Record.Exception runs inside the worker, so the exception comes back as a plain value
        // and not wrapped by the task. The limit is 1,048,576 bytes, which the endless device
        // would pass.
        var e = Within(() => Record.Exception(() => OutsideFile.ReadAllBytes(path, 1 << 20)));
        Assert.IsAssignableFrom<IOException>(e);
    }

    [Fact]
    public void The_bounded_reader_reads_a_regular_file_through_a_link_and_stops_at_its_limit()
    {
        var real = Path.Combine(w.Dir, "real");
        File.WriteAllBytes(real, new byte[] { 1, 2, 3, 4, 5 });
        var link = Path.Combine(w.Dir, "link");
        File.CreateSymbolicLink(link, real);
        // The limit is inclusive: five bytes pass with a limit of 5, and the same file fails below
        // with a limit of 4.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, OutsideFile.ReadAllBytes(link, 5));
        var empty = Path.Combine(w.Dir, "empty");
        File.WriteAllBytes(empty, new byte[0]);
        Assert.Equal(new byte[0], OutsideFile.ReadAllBytes(empty, 5));
        var e = Assert.ThrowsAny<IOException>(() => OutsideFile.ReadAllBytes(real, 4));
        Assert.Contains("larger than 4 bytes", e.Message);
        // Throws demands exactly this type, unlike ThrowsAny above, so a missing file stays
        // distinguishable from one that is too large.
        Assert.Throws<FileNotFoundException>(() => OutsideFile.ReadAllBytes(Path.Combine(w.Dir, "none"), 4));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Saved_data_that_is_not_a_file_is_kept_aside_and_play_starts_from_defaults(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant(kind, w.FilePath);
        var dm = Within(() => w.StartScene());
        // Compared with a freshly built record, which is what defaults mean here.
        Records.AssertSame(new GameData(), dm.Data);
        if (kind == "link to nothing")
        {
            // A dangling link is no file: the default record is written in its place.
            Assert.Contains("Default", w.Lines);
            // Nothing was there to keep aside, so the checks for a damaged copy below do not
            // apply.
            return;
        }
        Assert.Contains(w.Errors, e => e.Text.Contains("Saved data could not be read") && e.Text.Contains("kept as Varovizi.Data.damaged-"));
        // The obstacle must have been moved away and a file written under the same name.
        Assert.True(File.Exists(w.FilePath) && !Directory.Exists(w.FilePath));
        // Entries are enumerated rather than files, because the thing kept aside may be a folder,
        // which a listing of files would leave out.
        Assert.Single(Directory.EnumerateFileSystemEntries(w.Dir, SaveLoadData.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_install_id_in_a_fifo_or_on_a_device_is_replaced_by_a_fresh_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        int round = 0;
        foreach (var kind in new[] { "fifo", "link to /dev/zero" })
        {
            var path = Path.Combine(w.Dir, Device.IdentifierFileName);
            Plant(kind, path);
            // The round number sets how many slashes are added, one for the pipe and two for the
            // device, so both strings differ from w.Dir and from each other while naming the same
            // folder.
            DataDirectory.Path = w.Dir + new string('/', ++round);   // another directory string: the id is looked up again
            var id = Within(() => Device.UniqueIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", id);
            // The new id must also be on disk, in a regular file that replaced the planted one.
            // This read has no deadline of its own.
            Assert.Equal(id, File.ReadAllText(path));
            // Frees the name, or the next Plant would fail on an existing entry.
            File.Delete(path);
            DataDirectory.Path = w.Dir;
        }
    }

    // Decodes fine, but the game would index past an end or dereference a missing list later.
    public static TheoryData<string, Action<GameData>, string> NonsenseRecords => new()
    {
        { "no player", d => d.m_PlayerData = null, "m_PlayerData is missing" },
        { "no character", d => d.m_CharacterData = null, "m_CharacterData is missing" },
        { "no weapons", d => d.m_WeaponData = null, "m_WeaponData is missing" },
        { "no weapon list", d => d.m_WeaponData.m_Weapons = null, "m_WeaponData.m_Weapons is missing" },
        { "a weapon category missing", d => d.m_WeaponData.m_Weapons[1] = null, "weapon category 1 is missing" },
        { "a category without weapons", d => d.m_WeaponData.m_Weapons[0].Weapon = null, "weapon category 0 is missing" },
        { "a weapon missing", d => d.m_WeaponData.m_Weapons[0].Weapon[3] = null, "weapon 3 of category 0 is missing" },
        { "negative weapon", d => d.m_WeaponData.CurrentHeavyWeapon = -1, "selected weapon index is negative" },
        { "negative character", d => d.m_CharacterData.CurrentCharacter = -2, "CurrentCharacter -2 is negative" },
        { "no episodes", d => d.m_EpisodeData = null, "there are no episodes" },
        { "empty episodes", d => d.m_EpisodeData = new EpisodeData[0], "there are no episodes" },
        { "an episode missing", d => d.m_EpisodeData = new EpisodeData[] { d.m_EpisodeData[0], null }, "episode 1 has no level list" },
        { "an episode without levels", d => d.m_EpisodeData[0].m_LevelData = null, "episode 0 has no level list" },
        { "a level missing", d => d.m_EpisodeData[0].m_LevelData[4] = null, "level 4 of episode 0 is missing" },
        { "episode past the end", d => d.CurrentEpisode = 1, "CurrentEpisode 1 is outside the 1 episodes" },
        { "negative episode", d => d.CurrentEpisode = -1, "CurrentEpisode -1 is outside" },
        { "level past the end", d => d.CurrentLevel = 10, "CurrentLevel 10 is outside the 10 levels of episode 0" },
        { "negative level", d => d.CurrentLevel = -3, "CurrentLevel -3 is outside" },
        { "no levels in the current episode", d => d.m_EpisodeData[0].m_LevelData = new LevelData[0], "CurrentLevel 0 is outside the 0 levels" },
    };

    /// <summary>
    /// Each case spoils one thing in a default record and names the problem text it expects. The
    /// bounds are tested right at the edge: a default episode has 10 levels, so index 9 is the last
    /// and CurrentLevel 10 must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonsenseRecords))]
    public void A_record_that_decodes_but_makes_no_sense_is_treated_like_a_damaged_file(string what, Action<GameData> spoil, string problem)
    {
        // The first value only labels the case in the test's name.
        _ = what;
        var bad = new GameData();
        spoil(bad);
        File.WriteAllBytes(w.FilePath, RecordFormat.Encode(bad));
        // Shows that the decoder accepts the spoiled record, so the refusal below comes from the
        // check of its contents and not from a decoding error.
        Assert.True(RecordFormat.Decode(File.ReadAllBytes(w.FilePath)).Ok);

        var dm = w.StartScene();
        Records.AssertSame(new GameData(), dm.Data);
        Assert.DoesNotContain("Load From file", w.Lines);
        // Single also rules out follow-up errors: one bad record gives one entry, holding both the
        // problem and the name of the kept copy.
        var e = Assert.Single(w.Errors);
        Assert.Contains(problem, e.Text);
        Assert.Contains("kept as Varovizi.Data.damaged-", e.Text);
        // What the game does with a record works on the defaults it got instead.
        Assert.Equal("Level1", dm.CurrentLevelScene());
        dm.UnlockAllWeapons();
        dm.UnlockNextLevel();
        Assert.True(dm.LevelIsUnlock(0, 0));
    }

    [Fact]
    public void Only_the_newest_five_damaged_files_are_kept()
    {
        for (int i = 0; i < 8; i++)
        {
            File.WriteAllText(w.FilePath, "garbage " + i);
            w.StartScene();
            w.Restart();
            // A static field keeps its value from one round to the next, so it is emptied by hand
            // before the next start.
            DataManager._Instance = null;
        }
        // GetFiles promises no order, so the names are sorted. The check below relies on ordinal
        // name order being the order in which the files were set aside.
        var kept = Directory.GetFiles(w.Dir, SaveLoadData.FileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, kept.Length);
        // Eight rounds write garbage 0 to 7. With five kept, 0 to 2 are gone and 3 to 7 remain,
        // oldest first.
        Assert.Equal(new[] { "garbage 3", "garbage 4", "garbage 5", "garbage 6", "garbage 7" }, kept.Select(File.ReadAllText));
    }
}

