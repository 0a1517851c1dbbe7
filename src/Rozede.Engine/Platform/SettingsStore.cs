using System.Text.Json;

namespace Rozede.Engine;

/// <summary>
/// Persistent integers by string key. Absent keys read as the caller's default. Changes are
/// written at the end of a frame, at most every <see cref="MinWriteInterval"/> seconds of the
/// runtime's clock, and on quit, to a temporary file that is renamed into place; the file it
/// replaces stays beside it as the last good copy.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>The previous good file, kept by every write and read when the file is damaged.</summary>
    public const string LastGoodSuffix = ".last-good";
    /// <summary>How many damaged copies are kept aside; older ones are deleted.</summary>
    public const int KeepDamaged = 5;
    /// <summary>A large store takes a while to write: frames that change values write at most this often.</summary>
    public const double MinWriteInterval = 0.25;
    /// <summary>No settings file of ours comes near this; a bigger one is treated as damaged.</summary>
    public const long MaxFileBytes = 64L << 20;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string path;
    bool dirty;
    // Whether the file on disk is one we read back or wrote, so it may become the last good copy.
    bool fileIsGood;
    double lastWrite = double.NegativeInfinity;

    /// <summary>A store kept in <paramref name="dataDirectory"/>; none keeps it in memory only.</summary>
    public SettingsStore(string dataDirectory)
    {
        if (dataDirectory == null) return;
        Directory.CreateDirectory(dataDirectory);
        path = System.IO.Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>
    /// Set when the file was damaged and no good copy could be read either, so the player's
    /// progress was lost: the text to tell the player (once). None otherwise.
    /// </summary>
    public string LostProgress { get; private set; }

    void Load()
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            // A kill between the two renames of a write can leave only the last good copy.
            if (TryRead(path + LastGoodSuffix, out var kept, out _))
            {
                Use(kept);
                dirty = true;
                DebugLog.Warning($"Settings file was missing; restored from {FileName}{LastGoodSuffix}.");
            }
            return;
        }
        if (TryRead(path, out var data, out var problem))
        {
            Use(data);
            fileIsGood = true;
            return;
        }
        // Keep the damaged file for inspection, then fall back to the last good copy, then defaults.
        var aside = AsideName();
        string keptAs;
        try
        {
            AtomicFile.MoveAside(path, aside);
            keptAs = "kept as " + System.IO.Path.GetFileName(aside);
            AtomicFile.KeepNewest(System.IO.Path.GetDirectoryName(path), FileName + ".damaged-", KeepDamaged);
        }
        catch (Exception mv) when (mv is IOException || mv is UnauthorizedAccessException)
        {
            keptAs = "it could not be moved aside (" + mv.Message + ")";
        }
        if (TryRead(path + LastGoodSuffix, out var good, out var goodProblem))
        {
            Use(good);
            dirty = true;
            DebugLog.Error($"Settings file was damaged ({problem}); {keptAs}, restored from {FileName}{LastGoodSuffix}.");
            return;
        }
        values.Clear();
        DebugLog.Error($"Settings file was damaged ({problem}); {keptAs}, starting from defaults.");
        LostProgress = "Your saved progress was damaged and could not be restored, so the game starts afresh.";
    }

    void Use(Dictionary<string, int> data)
    {
        values.Clear();
        foreach (var kv in data) values[kv.Key] = kv.Value;
    }

    static bool TryRead(string file, out Dictionary<string, int> data, out string problem)
    {
        data = null;
        try
        {
            var text = OutsideFile.ReadAllText(file, MaxFileBytes);
            data = SettingsJson.Read(text);
            if (data == null) throw new JsonException("empty settings file");
            problem = null;
            return true;
        }
        catch (FileNotFoundException) { problem = "no file"; return false; }
        catch (Exception ex) when (ex is JsonException || ex is IOException || ex is NotSupportedException || ex is UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    // Never overwrite an earlier damaged copy: it may be the only trace of what went wrong.
    string AsideName() => AtomicFile.AsideName(path, DateTime.UtcNow.ToString("yyyyMMddHHmmss"));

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

    public bool IsDirty => dirty;

    /// <summary>Writes now if anything changed.</summary>
    public void FlushIfDirty() { if (dirty) Flush(); }

    /// <summary>
    /// The end-of-frame write: only if something changed and the last good write is at least
    /// <see cref="MinWriteInterval"/> seconds before <paramref name="now"/>. A failing write is
    /// tried again every frame.
    /// </summary>
    public void FlushIfDirty(double now)
    {
        if (!dirty) return;
        if (!failing && now - lastWrite < MinWriteInterval) return;
        if (Flush()) lastWrite = now;
    }

    bool failing;

    /// <summary>
    /// Writes the store now. A failed write is logged once and the store stays dirty, so the
    /// next end of frame (or quit) tries again; the file on disk keeps its last good content.
    /// Returns whether it was written.
    /// </summary>
    public bool Flush()
    {
        if (path == null) { dirty = false; return true; }
        var json = SettingsJson.Write(values);
        try
        {
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(json), fileIsGood ? path + LastGoodSuffix : null);
            dirty = false;
            failing = false;
            fileIsGood = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            dirty = true;
            if (!failing) DebugLog.Error($"Settings could not be written to {path}: {ex.Message}");
            failing = true;
            return false;
        }
    }
}

/// <summary>Writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files a write killed half-way left in <paramref name="directory"/>
    /// (only names of our own pattern). Returns how many were removed.
    /// </summary>
    public static int ClearStale(string directory)
    {
        int n = 0;
        if (directory == null || !Directory.Exists(directory)) return 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (!AtomicFileNames.Temporary().IsMatch(System.IO.Path.GetFileName(f))) continue;
                try { File.Delete(f); n++; }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        return n;
    }

    /// <summary>
    /// A free name "<paramref name="path"/>.damaged-STAMP" (then "-1", "-2", ... after the highest
    /// one of that stamp already there), so a damaged file never overwrites an earlier one and
    /// names keep the order in which the files were put aside.
    /// </summary>
    public static string AsideName(string path, string stamp)
    {
        var stem = path + ".damaged-" + stamp;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        int highest = -1;
        try
        {
            foreach (var e in Directory.EnumerateFileSystemEntries(dir, System.IO.Path.GetFileName(stem) + "*"))
            {
                var (b, n) = SplitAside(System.IO.Path.GetFileName(e));
                if (b == System.IO.Path.GetFileName(stem)) highest = Math.Max(highest, n);
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        return highest < 0 ? stem : stem + "-" + (highest + 1);
    }

    // "NAME.damaged-STAMP-7" -> ("NAME.damaged-STAMP", 7); no suffix is 0.
    static (string stem, int n) SplitAside(string name)
    {
        int dash = name.LastIndexOf('-');
        int damaged = name.IndexOf(".damaged-", StringComparison.Ordinal);
        if (dash > damaged + 9 && int.TryParse(name.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return (name[..dash], n);
        return (name, 0);
    }

    /// <summary>Moves a file, folder or other entry aside (a damaged one) under <paramref name="aside"/>.</summary>
    public static void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
    }

    /// <summary>
    /// Keeps the newest <paramref name="keep"/> entries of <paramref name="directory"/> whose name
    /// starts with <paramref name="prefix"/> (names made by <see cref="AsideName"/>: a UTC time,
    /// then a count) and deletes the rest.
    /// </summary>
    public static void KeepNewest(string directory, string prefix, int keep)
    {
        try
        {
            var names = Directory.EnumerateFileSystemEntries(directory, prefix + "*")
                .Where(f => System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
                .Select(f => (path: f, key: SplitAside(System.IO.Path.GetFileName(f))))
                .OrderBy(e => e.key.stem, StringComparer.Ordinal).ThenBy(e => e.key.n)
                .Select(e => e.path).ToList();
            for (int i = 0; i < names.Count - keep; i++)
            {
                try
                {
                    if (Directory.Exists(names[i]) && !File.Exists(names[i])) Directory.Delete(names[i], true);
                    else File.Delete(names[i]);
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
    }

    /// <summary>Test hook: runs with the temporary file's path just before it replaces the target.</summary>
    internal static Action<string> beforeReplace;

    /// <summary>Writes beside the target and renames over it; on failure the target is untouched and the temporary file removed.</summary>
    public static void WriteAllBytes(string path, byte[] data) => WriteAllBytes(path, data, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, byte[])"/>; with <paramref name="backup"/>, the file
    /// being replaced (if any) becomes that file, so the previous version survives a later
    /// corruption. At every moment the target or the backup holds a whole file.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] data, string backup)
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
            if (backup != null && File.Exists(path)) File.Replace(tmp, path, backup, ignoreMetadataErrors: true);
            else File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            throw;
        }
    }
}

public static partial class AtomicFileNames
{
    // ".<name>.<32 hex digits>.tmp": the temporary files WriteAllBytes makes.
    [System.Text.RegularExpressions.GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$")]
    internal static partial System.Text.RegularExpressions.Regex Temporary();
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
