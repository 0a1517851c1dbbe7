/*
 * Tests saved-game handling at two levels: DataManager, which holds the record in memory, and
 * SaveLoadData, which reads and writes the file. SaveWorld supplies the data directory, the
 * captured log and the scene start. Restart followed by StartScene stands for a new run of the
 * game, so what is still there afterwards must have come from the file. Damaged input is a
 * recurring case: DataManager moves it aside at start-up, while SaveLoadData alone reports it and
 * leaves it in place.
 */
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.SavedData;

/// <summary>
/// Both the manager's instance slot and the save path are static, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection("Runtime")]
public class DataManagerStartupTests : IDisposable
{
    readonly SaveWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void First_run_writes_the_default_record_and_the_next_run_reads_what_was_saved()
    {
        var dm = w.StartScene();

        Assert.Contains("Default", w.Lines);
        Assert.DoesNotContain("Load From file", w.Lines);
        Assert.Empty(w.Errors);
        Assert.Same(dm, DataManager.Instance);
        Records.AssertSame(new GameData(), dm.Data);
        Records.AssertSame(new GameData(), w.FileRecord);

        // These two changes are made in memory without a save; SetCoins below writes the whole
        // record and so carries them into the file.
        dm.Data.m_CharacterData.CurrentCharacter = 2;
        dm.Data.CurrentLevel = 3;
        dm.SetCoins(120, null);
        var saved = w.FileRecord;

        // The log starts afresh here as well, which is why "Default" can be expected to be absent
        // after the second start.
        w.Restart();
        var again = w.StartScene();

        Assert.Contains("Load From file", w.Lines);
        Assert.DoesNotContain("Default", w.Lines);
        Assert.Empty(w.Errors);
        Records.AssertSame(saved, again.Data);
        Assert.Equal(120, again.GetCoins());
        // CurrentLevel counts from zero, so 3 selects the fourth level.
        Assert.Equal("Level4", again.CurrentLevelScene());
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_later_one_removes_itself()
    {
        var first = w.StartScene("Splash");
        first.SetCoins(5, null);
        var record = first.Data;
        var fileBefore = w.FileBytes;

        // A single load unloads the Splash scene, so the first manager lives on only if it was
        // kept out of that scene's unloading.
        var second = w.StartScene("MainMenu", single: true);

        Assert.True(first, "the first manager was unloaded with its scene");
        // The engine object converts to false once destroyed, although the C# reference is still
        // there and can be read on the next line.
        Assert.False(second, "the second manager's object was not destroyed");
        Assert.True(second.sceneObject.IsDestroyed);
        Assert.Same(first, DataManager.Instance);
        Assert.Same(record, first.Data);
        Assert.Equal(5, first.GetCoins());
        // The duplicate must neither save nor load before it goes, or it could replace the coins
        // with older data.
        Assert.Equal(fileBefore, w.FileBytes);
        Assert.Single(w.Lines, l => l == "Default");
        Assert.DoesNotContain("Load From file", w.Lines);
    }

    [Fact]
    public void The_instance_getter_finds_the_manager_when_the_slot_is_empty()
    {
        var dm = w.StartScene();
        // Clears the cached reference; the getter must then search for the live manager and store
        // it again, as the second assertion shows.
        DataManager._Instance = null;
        Assert.Same(dm, DataManager.Instance);
        Assert.Same(dm, DataManager._Instance);
    }

    /// <summary>
    /// Covers content that fails at different points: no valid header, no bytes, a cut in the
    /// middle, a record type that is not known, and a file one byte over the size limit.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = RecordFormat.Encode(new GameData { CurrentLevel = 2 });
        return new TheoryData<string, byte[]>
        {
            { "foreign", Encoding.ASCII.GetBytes("not a saved game") },
            { "empty", Array.Empty<byte>() },
            { "truncated", good[..(good.Length / 2)] },
            { "unknown type", FileBytes.WithHeader().Record("GameData", 1).Field("m_PlayerData").Record("Payload", 0).ToArray() },
            { "oversized", new byte[SaveLoadData.MaxFileBytes + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Start_up_with_a_damaged_file_keeps_it_aside_and_starts_from_defaults(string caseName, byte[] content)
    {
        File.WriteAllBytes(w.FilePath, content);

        var dm = w.StartScene();

        // The set-aside name has a variable ending, hence the pattern.
        var aside = Directory.GetFiles(w.Dir, SaveLoadData.FileName + ".damaged-*");
        Assert.True(aside.Length == 1, caseName + ": damaged file not kept aside");
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Records.AssertSame(new GameData(), dm.Data);
        // A fresh default file takes the place of the damaged one at once, so the next start has a
        // readable record.
        Records.AssertSame(new GameData(), w.FileRecord);
        var error = Assert.Single(w.Errors);
        Assert.Contains("could not be read", error.Text);
        Assert.Contains(Path.GetFileName(aside[0]), error.Text);
        Assert.Contains("Default", w.Lines);
        Assert.DoesNotContain("Load From file", w.Lines);
    }

    [Fact]
    public void A_second_damaged_start_keeps_both_damaged_files()
    {
        // Two different one-byte files, so that a second set-aside copy overwriting the first
        // would be noticed.
        File.WriteAllBytes(w.FilePath, new byte[] { 1 });
        w.StartScene();
        w.Restart();
        File.WriteAllBytes(w.FilePath, new byte[] { 2 });
        w.StartScene();

        var aside = Directory.GetFiles(w.Dir, SaveLoadData.FileName + ".damaged-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, aside.Count);
        Assert.Contains(aside, b => b.SequenceEqual(new byte[] { 1 }));
        Assert.Contains(aside, b => b.SequenceEqual(new byte[] { 2 }));
    }
}

[Collection("Runtime")]
public class DataManagerOperationTests : IDisposable
{
    readonly SaveWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The second argument is added to the balance, not assigned. The row 30 and -50 ends at -20,
    /// so the balance may go below zero and is shown that way.
    /// </summary>
    [Theory]
    [InlineData(0, 50, "X50")]
    [InlineData(30, -50, "X-20")]
    [InlineData(7, 0, "X7")]
    public void SetCoins_changes_the_balance_shows_it_and_rewrites_the_file(int start, int add, string shown)
    {
        var dm = w.StartScene();
        // The starting balance is set directly and saved, so that file and memory agree before the
        // call under test.
        dm.Data.m_PlayerData.PlayerCoins = start;
        dm.Save();
        var label = new SceneObject("Coins").AddComponent<TextLabel>();
        var before = dm.Data;

        dm.SetCoins(add, label);

        Assert.Equal(start + add, dm.GetCoins());
        Assert.Equal(shown, label.text);
        Assert.Equal(start + add, w.FileRecord.m_PlayerData.PlayerCoins);
        // The record in memory is the one read back from the file.
        Assert.NotSame(before, dm.Data);
    }

    [Fact]
    public void SetCoins_without_a_label_still_saves()
    {
        var dm = w.StartScene();
        dm.SetCoins(9, null);
        Assert.Equal(9, w.FileRecord.m_PlayerData.PlayerCoins);
    }

    [Fact]
    public void Unlocking_all_levels_and_weapons_survives_a_restart()
    {
        var dm = w.StartScene();
        Assert.True(dm.LevelIsUnlock(0, 0));
        // The last level starts locked, so its being open after the restart is due to the unlock
        // call.
        Assert.False(dm.LevelIsUnlock(0, 9));

        // Neither call is followed by Save, so both must write the file themselves, unlike
        // UnlockNextLevel below.
        dm.UnlockAllLevels(0);
        dm.UnlockAllWeapons();
        w.Restart();
        var again = w.StartScene();

        Assert.All(Enumerable.Range(0, 10), i => Assert.True(again.LevelIsUnlock(0, i), "level " + i));
        Assert.All(again.Data.m_WeaponData.m_Weapons.SelectMany(c => c.Weapon), wp => Assert.True(wp.unlock));
    }

    [Fact]
    public void UnlockNextLevel_is_lost_on_restart_unless_saved()
    {
        var dm = w.StartScene();
        dm.UnlockNextLevel();
        Assert.True(dm.LevelIsUnlock(0, 1));
        // The level is open in memory while the file still has it locked; the caller has to save.
        Assert.False(w.FileRecord.m_EpisodeData[0].m_LevelData[1].Unlock);

        w.Restart();
        var again = w.StartScene();
        Assert.False(again.LevelIsUnlock(0, 1));

        // With the current level at index 4, the call opens index 5, and this time Save carries it
        // over the restart.
        again.Data.CurrentLevel = 4;
        again.UnlockNextLevel();
        again.Save();
        w.Restart();
        Assert.True(w.StartScene().LevelIsUnlock(0, 5));
    }

    [Fact]
    public void UnlockNextLevel_on_the_last_level_changes_nothing()
    {
        var dm = w.StartScene();
        // Index 9 is the last of ten, so there is no next slot to unlock. Comparing the encoded
        // bytes covers the whole record.
        dm.Data.CurrentLevel = 9;
        var before = RecordFormat.Encode(dm.Data);

        dm.UnlockNextLevel();

        Assert.Equal(before, RecordFormat.Encode(dm.Data));
    }

    [Fact]
    public void CurrentLevelScene_follows_the_current_episode_and_level()
    {
        var dm = w.StartScene();
        Assert.Equal("Level1", dm.CurrentLevelScene());
        // The constructor allocates one level slot and leaves it null, so the slot must be filled
        // before the scene name can be read.
        dm.Data.m_EpisodeData = dm.Data.m_EpisodeData.Append(new EpisodeData(1, true)).ToArray();
        dm.Data.m_EpisodeData[1].m_LevelData[0] = new LevelData("Attic", false);
        dm.Data.CurrentEpisode = 1;
        Assert.Equal("Attic", dm.CurrentLevelScene());
        Assert.False(dm.LevelIsUnlock(1, 0));
    }

    [Fact]
    public void Load_replaces_unsaved_changes_with_the_file()
    {
        var dm = w.StartScene();
        dm.Data.m_PlayerData.PlayerCoins = 999;
        // Load discards the 999 held in memory and brings back the 0 that start-up wrote.
        dm.Load();
        Assert.Equal(0, dm.GetCoins());
    }

    [Fact]
    public void Saves_leave_no_temporary_files_behind()
    {
        var dm = w.StartScene();
        for (int i = 0; i < 3; i++) dm.SetCoins(1, null);
        // An exact listing, so a leftover from a save under another name would fail the test.
        Assert.Equal(new[] { SaveLoadData.FileName }, Directory.GetFiles(w.Dir).Select(Path.GetFileName));
    }
}

[Collection("Runtime")]
public class SaveLoadDataTests : IDisposable
{
    readonly SaveWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_file_lives_in_the_data_directory()
    {
        Assert.Equal(Path.Combine(w.Dir, "Varovizi.Data"), SaveLoadData.FilePath);
        Assert.False(SaveLoadData.FileCheck());
        Assert.True(SaveLoadData.SaveData(new GameData()));
        Assert.True(SaveLoadData.FileCheck());
        Assert.True(File.Exists(Path.Combine(w.Dir, "Varovizi.Data")));
    }

    [Fact]
    public void Loading_without_a_file_logs_No_File_Found_and_gives_none()
    {
        // A missing file is an error in the log and a null result, not an exception.
        Assert.Null(SaveLoadData.LoadData());
        var e = Assert.Single(w.Log);
        Assert.Equal((LogLevel.Error, "No File Found"), (e.Level, e.Text));
    }

    [Fact]
    public void Loading_a_damaged_file_logs_why_gives_none_and_leaves_the_file_alone()
    {
        // A well-formed file whose CurrentLevel is a string where an int belongs, so the error can
        // name the field and the type found.
        var bad = FileBytes.WithHeader().Record("GameData", 1).Field("CurrentLevel").Str("3").ToArray();
        File.WriteAllBytes(w.FilePath, bad);

        Assert.Null(SaveLoadData.LoadData());

        var e = Assert.Single(w.Errors);
        Assert.Contains("GameData.CurrentLevel holds a string", e.Text);
        Assert.Equal(bad, w.FileBytes);
        // Still one file in the directory: loading on its own makes no copy. Setting a file aside
        // belongs to start-up.
        Assert.Single(Directory.GetFiles(w.Dir));
    }

    /// <summary>
    /// After a failed Load the manager has no record. Saving in that state must not write, or one
    /// passing read error would wipe out the player's progress.
    /// </summary>
    [Fact]
    public void A_record_lost_to_a_bad_read_is_never_written_over_the_file()
    {
        var dm = w.StartScene();
        dm.SetCoins(40, null);
        var good = w.FileBytes;
        var dir = w.Dir;
        // Something else holds the file for a moment: the read fails, then it is back.
        File.Move(w.FilePath, Path.Combine(dir, "held"));
        dm.Load();
        File.Move(Path.Combine(dir, "held"), w.FilePath);
        Assert.Null(dm.Data);

        dm.Save();
        dm.SaveAndLoad();

        Assert.Equal(good, w.FileBytes);
        // The file was back in place when SaveAndLoad ran, so the manager has its record again,
        // with the 40 coins.
        Assert.Equal(40, dm.GetCoins());
        Assert.Contains(w.Errors, e => e.Text.Contains("no record to save"));
    }

    [Fact]
    public void Unknown_fields_in_the_file_are_reported_once_read()
    {
        // A field the record does not have costs a warning, and the rest of the file still loads.
        File.WriteAllBytes(w.FilePath, FileBytes.WithHeader().Record("GameData", 1).Field("Season").Int(2).ToArray());

        var d = SaveLoadData.LoadData();

        Assert.NotNull(d);
        Assert.Contains(w.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("GameData.Season"));
    }
}
