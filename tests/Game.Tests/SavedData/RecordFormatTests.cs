/*
 * Pins down the default GameData and the byte format in which RecordFormat stores it. Valid files
 * come from Encode, while FileBytes assembles by hand the ones Encode would not produce, value by
 * value in file order. Decode reports failure through Ok and Error and returns no record in that
 * case, and it lists the unknown fields it passed over in SkippedFields. Encode, by contrast,
 * throws on a record it cannot write. A change to the record types or to the layout will show up
 * here first, because saved files must stay readable.
 */
using System.Text;

namespace Rozede.Game.Tests.SavedData;

[Collection("Runtime")]
public class GameDataTests
{
    [Fact]
    public void A_new_record_is_the_default_record()
    {
        var d = new GameData();

        Assert.Equal(0, d.m_PlayerData.PlayerCoins);
        Assert.Equal(0, d.m_CharacterData.CurrentCharacter);
        Assert.Equal(0, d.CurrentEpisode);
        Assert.Equal(0, d.CurrentLevel);

        var wd = d.m_WeaponData;
        Assert.Equal((0, 0, 0), (wd.CurrentLightWeapon, wd.CurrentHeavyWeapon, wd.CurrentRangedWeapon));
        Assert.Equal(2, wd.m_Weapons.Length);
        foreach (var category in wd.m_Weapons)
        {
            // In both categories the first weapon is open and the other four are locked.
            Assert.Equal(new[] { true, false, false, false, false }, category.Weapon.Select(w => w.unlock));
            Assert.All(category.Weapon, w => Assert.Equal("Weapon", w.Name));
        }

        var episode = Assert.Single(d.m_EpisodeData);
        Assert.Equal(10, episode.EpisodeTotalLevel);
        Assert.True(episode.Unlock);
        // Scene names count from 1 while the slots count from 0, so slot 0 holds Level1.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level" + i), episode.m_LevelData.Select(l => l.LevelSceneName));
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, false, false }, episode.m_LevelData.Select(l => l.Unlock));
    }

    [Fact]
    public void Building_an_episode_allocates_empty_level_slots()
    {
        // The constructor sizes the array and leaves its slots null; filling them is up to the
        // caller, as the default record does for its ten levels.
        var e = new EpisodeData(3, false);
        Assert.Equal(3, e.m_LevelData.Length);
        Assert.All(e.m_LevelData, Assert.Null);
        Assert.Equal(4, new WeaponCategoriesData(4).Weapon.Length);
        Assert.Equal("Weapon", new WeaponSelectionData(true).Name);
    }
}

[Collection("Runtime")]
public class RecordFormatTests
{
    /// <summary>
    /// Gathers the values most likely to be lost on the way to bytes and back: both ends of the int
    /// range, a null record, null and empty strings, text outside ASCII including a character that
    /// takes two UTF-16 units, and null array elements.
    /// </summary>
    static GameData Modified()
    {
        var d = new GameData();
        d.m_PlayerData.PlayerCoins = int.MaxValue;
        d.m_CharacterData = null;
        d.CurrentEpisode = 1;
        d.CurrentLevel = int.MinValue;
        d.m_WeaponData.CurrentHeavyWeapon = 3;
        d.m_WeaponData.m_Weapons[1].Weapon[4].unlock = true;
        d.m_WeaponData.m_Weapons[1].Weapon[2].Name = "Ножницы ✂ 剪刀 🎮";
        d.m_WeaponData.m_Weapons[0].Weapon[1].Name = "";
        d.m_WeaponData.m_Weapons[0].Weapon[3].Name = null;
        d.m_WeaponData.m_Weapons[0].Weapon[2] = null;
        d.m_EpisodeData[0].m_LevelData[5].Unlock = true;
        d.m_EpisodeData[0].m_LevelData[9] = null;
        // Adds three episodes to the default one: the first has no level array, the second an
        // empty one and the third is null. The reader has to keep these apart.
        d.m_EpisodeData = d.m_EpisodeData.Append(new EpisodeData(2, false) { m_LevelData = null })
            .Append(new EpisodeData(0, true)).Append(null).ToArray();
        return d;
    }

    [Fact]
    public void A_modified_record_reads_back_exactly_and_writes_the_same_bytes_again()
    {
        var original = Modified();
        var bytes = RecordFormat.Encode(original);

        var result = RecordFormat.Decode(bytes);

        Assert.True(result.Ok, result.Error);
        Assert.Empty(result.SkippedFields);
        Records.AssertSame(original, result.Data);
        // Encoding the result again and comparing bytes also catches a difference that AssertSame
        // might not look at.
        Assert.Equal(bytes, RecordFormat.Encode(result.Data));
    }

    [Fact]
    public void The_file_starts_with_magic_and_version_and_names_types_and_fields_in_record_order()
    {
        var bytes = RecordFormat.Encode(new GameData());
        // Bytes 0 to 3 are the magic and byte 4 is the version.
        Assert.Equal("RZSD"u8.ToArray(), bytes[..4]);
        Assert.Equal(RecordFormat.Version, bytes[4]);

        var text = Encoding.UTF8.GetString(bytes);
        string[] rootFields = { "GameData", "m_PlayerData", "PlayerData", "PlayerCoins", "m_CharacterData", "CharacterData",
            "CurrentCharacter", "m_WeaponData", "WeaponData", "CurrentLightWeapon", "CurrentHeavyWeapon", "CurrentRangedWeapon",
            "m_Weapons", "WeaponCategoriesData", "Weapon", "WeaponSelectionData", "Name", "unlock",
            "CurrentEpisode", "CurrentLevel", "m_EpisodeData", "EpisodeData", "EpisodeTotalLevel", "Unlock", "m_LevelData",
            "LevelData", "LevelSceneName", "Level1" };
        // The search position moves past each hit, so a name counts only if it comes after the one
        // before it. A missing name gives -1, which is below the position and fails the same
        // check.
        int at = 0;
        foreach (var name in rootFields)
        {
            int next = text.IndexOf(name, at, StringComparison.Ordinal);
            Assert.True(next >= at, $"'{name}' missing or out of order after byte {at}");
            at = next + name.Length;
        }
    }

    [Fact]
    public void Every_known_record_type_is_on_the_allow_list_and_nothing_else()
    {
        // The names are compared as an exact list, so adding a record type means adding it here as
        // well.
        Assert.Equal(
            new[] { "CharacterData", "EpisodeData", "GameData", "LevelData", "PlayerData", "WeaponCategoriesData", "WeaponData", "WeaponSelectionData" },
            RecordFormat.KnownTypeNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Fields_missing_from_the_file_keep_their_defaults()
    {
        // The number passed to Record is the field count the file declares. PlayerData declares
        // none, so its coins keep their default, and the root fields that are absent keep theirs.
        var bytes = FileBytes.WithHeader()
            .Record("GameData", 2)
                .Field("CurrentLevel").Int(4)
                .Field("m_PlayerData").Record("PlayerData", 0)
            .ToArray();

        var r = RecordFormat.Decode(bytes);

        Assert.True(r.Ok, r.Error);
        var expected = new GameData { CurrentLevel = 4 };
        Records.AssertSame(expected, r.Data);
    }

    [Fact]
    public void Unknown_fields_of_any_known_kind_are_skipped_and_named()
    {
        // The unknown fields sit before and between known ones, so the reader must step over each
        // value at its exact length to find PlayerCoins. Inside a skipped value even an unknown
        // type such as PetData is accepted.
        var bytes = FileBytes.WithHeader()
            .Record("GameData", 4)
                .Field("Gems").Int(12)
                .Field("m_PlayerData").Record("PlayerData", 2)
                    .Field("Nickname").Str("Å")
                    .Field("PlayerCoins").Int(77)
                .Field("Pets").Array("PetData", 2)
                    .Record("PetData", 2).Field("Kind").Str("cat").Field("Tags").Array("string", 1).Null()
                    .Null()
                .Field("Flag").Bool(true)
            .ToArray();

        var r = RecordFormat.Decode(bytes);

        Assert.True(r.Ok, r.Error);
        Assert.Equal(77, r.Data.m_PlayerData.PlayerCoins);
        // A field is named by the type that contains it, in file order. The fields inside the
        // skipped Pets value are not listed separately.
        Assert.Equal(new[] { "GameData.Gems", "PlayerData.Nickname", "GameData.Pets", "GameData.Flag" }, r.SkippedFields);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected error, which must describe the
    /// actual problem so that a damaged save can be diagnosed from the log.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = RecordFormat.Encode(new GameData());
        // Starts a file whose root declares the given number of fields; the row then has to append
        // that many, unless a wrong count is the point.
        FileBytes Root(int fields) => FileBytes.WithHeader().Record("GameData", fields);
        // Leads down to the scene name of the first level and stops before its value, so a row can
        // append a malformed string.
        FileBytes LevelName() => Root(1).Field("m_EpisodeData").Array("EpisodeData", 1).Record("EpisodeData", 1)
            .Field("m_LevelData").Array("LevelData", 1).Record("LevelData", 1).Field("LevelSceneName");
        // Lengths are read as unsigned, so the -1 of one row is reported as 4294967295, and 1 <<
        // 30 as 1073741824. The version row replaces byte 4 with 2 and keeps the rest of a good
        // file. In the UTF-8 row, 0xC3 opens a two-byte sequence that 0x28 cannot continue. The
        // last row nests forty arrays in a field the reader does not know, since skipping a value
        // needs a depth limit too.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "empty" },
            { "foreign text", Encoding.ASCII.GetBytes("{\"m_PlayerData\":{\"PlayerCoins\":5}}"), "magic" },
            { "picture header", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, "magic" },
            { "magic only", "RZSD"u8.ToArray(), "ends" },
            { "newer version", good.Take(4).Append((byte)2).Concat(good.Skip(5)).ToArray(), "version 2" },
            { "trailing bytes", good.Append((byte)0).ToArray(), "1 bytes after the record" },
            { "null root", FileBytes.WithHeader().Null().ToArray(), "no GameData" },
            { "wrong root type", FileBytes.WithHeader().Record("PlayerData", 0).ToArray(), "expected a GameData" },
            { "unknown root type", FileBytes.WithHeader().Record("System.Diagnostics.Process", 0).ToArray(), "unknown record type 'System.Diagnostics.Process'" },
            { "unknown nested type", Root(1).Field("m_PlayerData").Record("EvilData", 0).ToArray(), "unknown record type 'EvilData'" },
            { "known type in the wrong place", Root(1).Field("m_PlayerData").Record("LevelData", 0).ToArray(), "m_PlayerData holds a LevelData" },
            { "string for an int", Root(1).Field("m_PlayerData").Record("PlayerData", 1).Field("PlayerCoins").Str("9").ToArray(), "PlayerData.PlayerCoins holds a string, expected int" },
            { "null for an int", Root(1).Field("CurrentLevel").Null().ToArray(), "holds null, expected int" },
            { "int for a record", Root(1).Field("m_WeaponData").Int(1).ToArray(), "holds an int, expected WeaponData" },
            { "record for an array", Root(1).Field("m_EpisodeData").Record("EpisodeData", 0).ToArray(), "expected an array of EpisodeData" },
            { "wrong array element type", Root(1).Field("m_EpisodeData").Array("LevelData", 0).ToArray(), "array of LevelData, expected EpisodeData" },
            { "unknown array element type", Root(1).Field("m_EpisodeData").Array("Shell", 0).ToArray(), "unknown record type 'Shell'" },
            { "element of the wrong type", Root(1).Field("m_EpisodeData").Array("EpisodeData", 1).Record("LevelData", 0).ToArray(), "m_EpisodeData[0] holds a LevelData" },
            { "bool byte 2", Root(1).Field("m_EpisodeData").Array("EpisodeData", 1).Record("EpisodeData", 1).Field("Unlock").Raw(RecordFormat.TagBool, 2).ToArray(), "bool byte 2" },
            { "duplicate field", Root(2).Field("CurrentLevel").Int(1).Field("CurrentLevel").Int(2).ToArray(), "appears twice" },
            { "unknown tag in a known field", Root(1).Field("CurrentLevel").Raw(9).ToArray(), "unknown value tag 9" },
            { "unknown tag in an unknown field", Root(1).Field("Later").Raw(9, 1, 2, 3).ToArray(), "unknown value tag 9" },
            { "bad UTF-8", LevelName().Raw(RecordFormat.TagString).RawInt(2).Raw(0xC3, 0x28).ToArray(), "not valid UTF-8" },
            { "huge string length", LevelName().Raw(RecordFormat.TagString).RawInt(int.MaxValue).ToArray(), "string length 2147483647 exceeds" },
            { "negative string length", Root(1).Field("m_PlayerData").Record("PlayerData", 1).Field("Nick").Raw(RecordFormat.TagString).RawInt(-1).ToArray(), "4294967295 exceeds" },
            { "huge array length", Root(1).Field("m_EpisodeData").Array("EpisodeData", int.MaxValue).Null().ToArray(), "array length 2147483647 exceeds" },
            { "huge field count", FileBytes.WithHeader().Record("GameData", 1 << 30).ToArray(), "field count 1073741824 exceeds" },
            { "huge name length", FileBytes.WithHeader().Raw(RecordFormat.TagRecord).RawInt(int.MaxValue).ToArray(), "type name length 2147483647 exceeds" },
            { "unknown field nested past the depth limit", Root(1).Field("Deep").Raw(Enumerable.Range(0, 40).SelectMany(_ =>
                new FileBytes().Array("x", 1).ToArray()).ToArray()).Null().ToArray(), "nested too deep" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_bytes_give_no_record_and_name_the_problem(string caseName, byte[] bytes, string problem)
    {
        // The counter covers the current thread, so the figure holds only as long as Decode does
        // its work on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = RecordFormat.Decode(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(r.Ok, caseName);
        Assert.Null(r.Data);
        Assert.Contains(problem, r.Error);
        // A declared length must never turn into an allocation of that size.
        Assert.True(allocated < 1_000_000, $"{caseName}: {allocated} bytes allocated");
    }

    /// <summary>
    /// Cuts the file at each length from 0 up to one byte short of complete. A prefix must not pass
    /// as a smaller valid record, or a save broken off halfway would load with data missing.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_valid_file_is_an_error()
    {
        var bytes = RecordFormat.Encode(Modified());
        for (int n = 0; n < bytes.Length; n++)
        {
            var r = RecordFormat.Decode(bytes[..n]);
            Assert.False(r.Ok, $"prefix of {n} bytes decoded");
            Assert.Null(r.Data);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
    }

    [Fact]
    public void Damaged_bytes_never_throw_and_whatever_decodes_writes_back()
    {
        // A fixed seed makes the run repeatable, so a failure can be reproduced.
        var bytes = RecordFormat.Encode(Modified());
        var rng = new Random(7);
        byte[] patterns = { 0x00, 0xFF, 0x01, 0x7F, 0x80 };
        int decoded = 0, rejected = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            // Tries five fixed values and one random value at each position. One byte is changed
            // at a time, on a fresh copy of the good file.
            foreach (var p in patterns.Append((byte)rng.Next(256)))
            {
                // Writing the value that is already there would leave the file undamaged and count
                // a plain success as a result.
                if (bytes[i] == p) continue;
                var damaged = (byte[])bytes.Clone();
                damaged[i] = p;
                var r = RecordFormat.Decode(damaged);
                if (r.Ok)
                {
                    decoded++;
                    Assert.Null(r.Error);
                    // Whatever Decode accepts must be something Encode can write, or the next save
                    // would throw. No comparison is possible, because the damage may have changed
                    // a value.
                    RecordFormat.Encode(r.Data);
                }
                else
                {
                    rejected++;
                    Assert.Null(r.Data);
                }
            }
        }
        // Both outcomes occur: flipped values decode, flipped structure does not.
        Assert.True(decoded > 0 && rejected > 0, $"{decoded} decoded, {rejected} rejected");
    }

    [Fact]
    public void A_record_of_a_foreign_subtype_is_refused_when_writing()
    {
        // The field accepts a subclass, but its type name is not on the allow list, so a file
        // containing it could not be read back. Encode therefore refuses it instead of writing it
        // as a PlayerData.
        var d = new GameData { m_PlayerData = new RichPlayer() };
        Assert.Throws<ArgumentException>(() => RecordFormat.Encode(d));
    }

    /// <summary>
    /// Adds nothing to its base class, so the refusal can rest on the type alone.
    /// </summary>
    sealed class RichPlayer : PlayerData
    {
        public RichPlayer() : base(1) { }
    }
}
