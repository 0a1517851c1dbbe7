using System.Text.Json;

namespace Rozede.Engine;

/// <summary>
/// Persistent integers by string key. Absent keys read as the caller's default. Changes are
/// written at the end of the frame (and on quit) to a temporary file that is renamed into place.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string path;
    bool dirty;

    /// <summary>A store kept in <paramref name="dataDirectory"/>; none keeps it in memory only.</summary>
    public SettingsStore(string dataDirectory)
    {
        if (dataDirectory == null) return;
        Directory.CreateDirectory(dataDirectory);
        path = System.IO.Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string FilePath => path;

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var data = JsonSerializer.Deserialize(text, SettingsJson.Default.DictionaryStringInt32);
            if (data == null) throw new JsonException("empty settings file");
            foreach (var kv in data) values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException || ex is IOException || ex is NotSupportedException || ex is UnauthorizedAccessException)
        {
            // Keep the damaged file for inspection and start from defaults.
            var aside = AsideName();
            try { File.Move(path, aside); } catch (Exception mv) when (mv is IOException || mv is UnauthorizedAccessException) { }
            values.Clear();
            DebugLog.Error($"Settings file was damaged ({ex.Message}); kept as {System.IO.Path.GetFileName(aside)}, starting from defaults.");
        }
    }

    // Never overwrite an earlier damaged copy: it may be the only trace of what went wrong.
    string AsideName()
    {
        var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        var name = stem;
        for (int n = 2; File.Exists(name); n++) name = stem + "-" + n;
        return name;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);
    public void DeleteKey(string key) { if (key != null && values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    public IEnumerable<KeyValuePair<string, int>> Entries => values.OrderBy(kv => kv.Key, StringComparer.Ordinal);

    public void FlushIfDirty() { if (dirty) Flush(); }

    bool failing;

    /// <summary>
    /// Writes the store now. A failed write is logged once and the store stays dirty, so the
    /// next end of frame (or quit) tries again; the file on disk keeps its last good content.
    /// </summary>
    public void Flush()
    {
        if (path == null) { dirty = false; return; }
        var json = JsonSerializer.Serialize(values, SettingsJson.Default.DictionaryStringInt32);
        try
        {
            AtomicFile.WriteAllText(path, json);
            dirty = false;
            failing = false;
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            dirty = true;
            if (!failing) DebugLog.Error($"Settings could not be written to {path}: {ex.Message}");
            failing = true;
        }
    }
}

/// <summary>Writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Test hook: runs with the temporary file's path just before it replaces the target.</summary>
    internal static Action<string> beforeReplace;

    /// <summary>Writes beside the target and renames over it; on failure the target is untouched and the temporary file removed.</summary>
    public static void WriteAllBytes(string path, byte[] data)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            beforeReplace?.Invoke(tmp);
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>Persistent integers of the current runtime.</summary>
public static class Settings
{
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Settings.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Settings.SetInt(key, value);
    public static bool HasKey(string key) => Runtime.Current.Settings.HasKey(key);
    public static void DeleteKey(string key) => Runtime.Current.Settings.DeleteKey(key);
    public static void Save() => Runtime.Current.Settings.Flush();
}

/// <summary>The per-app persistent data directory.</summary>
public static class DataDirectory
{
    static string overridePath;

    public static string Default => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Rozede");

    public static string Path
    {
        get => overridePath ?? Default;
        set => overridePath = value;
    }
}
