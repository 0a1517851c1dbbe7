using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Keeps the saved record in one file, "Varovizi.Data", in the persistent data directory.</summary>
public static class SaveLoadData
{
    public const string FileName = "Varovizi.Data";
    /// <summary>A real record is well under a kilobyte; anything this big is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>How many damaged files are kept aside; older ones are deleted.</summary>
    public const int KeepDamaged = 5;

    public static string FilePath => System.IO.Path.Combine(DataDirectory.Path, FileName);

    /// <summary>Whether something is at the file's name; a folder there counts too, and fails to read.</summary>
    public static bool FileCheck() => File.Exists(FilePath) || Directory.Exists(FilePath);

    /// <summary>Writes the whole record, replacing the file in one rename. Returns whether it was written.</summary>
    public static bool SaveData(GameData data)
    {
        // An empty record would replace a good file with nothing.
        if (data == null)
        {
            DebugLog.Error("Saved data not written: there is no record to save");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, RecordFormat.Encode(data));
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException)
        {
            DebugLog.Error($"Saved data not written ({e.Message})");
            return false;
        }
    }

    /// <summary>The record in the file, or none: a missing file logs "No File Found", a bad one logs why.</summary>
    public static GameData LoadData()
    {
        if (!FileCheck())
        {
            DebugLog.Error("No File Found");
            return null;
        }
        if (!TryLoadData(out var data, out var problem))
        {
            DebugLog.Error($"Saved data could not be read: {problem}");
            return null;
        }
        return data;
    }

    /// <summary>Reads and decodes the file without logging failures; problem says what went wrong.</summary>
    public static bool TryLoadData(out GameData data, out string problem)
    {
        data = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) { problem = "no file"; return false; }
            bytes = OutsideFile.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (FileNotFoundException) { problem = "no file"; return false; }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            problem = "the file cannot be read (" + e.Message + ")";
            return false;
        }
        var result = RecordFormat.Decode(bytes);
        if (!result.Ok) { problem = result.Error; return false; }
        if (result.SkippedFields.Count > 0)
            DebugLog.Warning("Saved data has fields this build does not know, skipped: " + string.Join(", ", result.SkippedFields));
        problem = Check(result.Data);
        if (problem != null) return false;
        data = result.Data;
        return true;
    }

    /// <summary>
    /// What is wrong with a decoded record that the game would trip over later (a missing list,
    /// an index past the end), or none. Such a record is treated like a damaged file.
    /// </summary>
    public static string Check(GameData d)
    {
        if (d.m_PlayerData == null) return "m_PlayerData is missing";
        if (d.m_CharacterData == null) return "m_CharacterData is missing";
        if (d.m_CharacterData.CurrentCharacter < 0) return $"CurrentCharacter {d.m_CharacterData.CurrentCharacter} is negative";
        var w = d.m_WeaponData;
        if (w == null) return "m_WeaponData is missing";
        if (w.m_Weapons == null) return "m_WeaponData.m_Weapons is missing";
        for (int c = 0; c < w.m_Weapons.Length; c++)
        {
            if (w.m_Weapons[c]?.Weapon == null) return $"weapon category {c} is missing";
            for (int i = 0; i < w.m_Weapons[c].Weapon.Length; i++)
                if (w.m_Weapons[c].Weapon[i] == null) return $"weapon {i} of category {c} is missing";
        }
        if (w.CurrentLightWeapon < 0 || w.CurrentHeavyWeapon < 0 || w.CurrentRangedWeapon < 0) return "a selected weapon index is negative";
        if (d.m_EpisodeData == null || d.m_EpisodeData.Length == 0) return "there are no episodes";
        for (int e = 0; e < d.m_EpisodeData.Length; e++)
        {
            var ep = d.m_EpisodeData[e];
            if (ep?.m_LevelData == null) return $"episode {e} has no level list";
            for (int l = 0; l < ep.m_LevelData.Length; l++)
                if (ep.m_LevelData[l] == null) return $"level {l} of episode {e} is missing";
        }
        if (d.CurrentEpisode < 0 || d.CurrentEpisode >= d.m_EpisodeData.Length)
            return $"CurrentEpisode {d.CurrentEpisode} is outside the {d.m_EpisodeData.Length} episodes";
        var levels = d.m_EpisodeData[d.CurrentEpisode].m_LevelData;
        if (d.CurrentLevel < 0 || d.CurrentLevel >= levels.Length)
            return $"CurrentLevel {d.CurrentLevel} is outside the {levels.Length} levels of episode {d.CurrentEpisode}";
        return null;
    }

    /// <summary>
    /// Moves the file to "Varovizi.Data.damaged-&lt;UTC time&gt;" so a fresh record does not
    /// overwrite it. Returns the new name, or none if it could not be moved.
    /// </summary>
    public static string MoveAside()
    {
        var aside = AtomicFile.AsideName(FilePath, DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ"));
        try
        {
            AtomicFile.MoveAside(FilePath, aside);
            AtomicFile.KeepNewest(DataDirectory.Path, FileName + ".damaged-", KeepDamaged);
            return aside;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            DebugLog.Error($"Saved data could not be moved aside ({e.Message})");
            return null;
        }
    }
}
