using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Keeps the saved record in one file, "Varovizi.Data", in the persistent data directory.</summary>
public static class SaveLoadData
{
    public const string FileName = "Varovizi.Data";
    /// <summary>A real record is well under a kilobyte; anything this big is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static string FilePath => System.IO.Path.Combine(DataDirectory.Path, FileName);

    public static bool FileCheck() => File.Exists(FilePath);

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
        data = result.Data;
        problem = null;
        return true;
    }

    /// <summary>
    /// Moves the file to "Varovizi.Data.damaged-&lt;UTC time&gt;" so a fresh record does not
    /// overwrite it. Returns the new name, or none if it could not be moved.
    /// </summary>
    public static string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ");
        var aside = FilePath + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            DebugLog.Error($"Saved data could not be moved aside ({e.Message})");
            return null;
        }
    }
}
