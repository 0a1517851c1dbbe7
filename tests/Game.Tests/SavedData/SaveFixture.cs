/*
 * Gives save tests a runtime over a throwaway directory, a comparison of record trees and a
 * builder of raw save bytes. A SaveWorld points the static DataDirectory.Path at a new temp
 * folder, then creates a runtime and makes it current; StartScene and Frames drive it, and
 * FileRecord decodes what reached the disk. Restart replaces the runtime but keeps the folder, so
 * saved data can be read back. Because the path and the current runtime are static, dispose one
 * world before creating the next.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Reflection;
using System.Text;
using Rozede.Engine;

namespace Rozede.Game.Tests.SavedData;

/// <summary>
/// A runtime over a fresh data directory. <see cref="Restart"/> ends the runtime and starts a
/// new one on the same directory, the way an app restart does.
/// </summary>
public sealed class SaveWorld : IDisposable
{
    readonly string previousDir;
    public readonly string Dir;
    public Runtime Rt { get; private set; }
    public readonly List<LogEntry> Log = new();

    public SaveWorld()
    {
        // A default path is remembered as null, so Dispose assigns null in that case and puts any
        // other path back as it was.
        previousDir = DataDirectory.Path == DataDirectory.Default ? null : DataDirectory.Path;
        Dir = Path.Combine(Path.GetTempPath(), "rozede-saved-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Set before the runtime exists, so code that asks for the data path during start-up
        // already gets the temp folder.
        DataDirectory.Path = Dir;
        NewRuntime();
    }

    void NewRuntime()
    {
        Rt = new Runtime();
        Runtime.Current = Rt;
        // Sinks belong to one runtime, so each new runtime needs this line, while the Log list is
        // shared across restarts.
        Rt.LogSinks.Add(Log.Add);
    }

    public string FilePath => Path.Combine(Dir, SaveLoadData.FileName);
    /// <summary>
    /// Reads the disk on each access and throws if no file has been written yet.
    /// </summary>
    public byte[] FileBytes => File.ReadAllBytes(FilePath);
    public GameData FileRecord => RecordFormat.Decode(FileBytes).Data;
    public IEnumerable<string> Lines => Log.Select(e => e.Text);
    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level == LogLevel.Error);

    /// <summary>Loads a scene holding one DataManager and runs a frame; single drops the other scenes.</summary>
    public DataManager StartScene(string name = "First", bool single = false)
    {
        var s = new Scene(name);
        var o = new SceneObject("Data", s);
        var dm = o.AddComponent<DataManager>();
        // The component is in place before the scene is attached, and a frame runs before the
        // DataManager is handed back.
        Rt.AttachScene(s, single);
        Frames();
        return dm;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Rt.RunFrame(1f / 60f);
    }

    public void Restart()
    {
        Rt.Dispose();
        // Cleared after the old runtime has ended, so lines logged during its shutdown do not mix
        // with those of the new one.
        Log.Clear();
        NewRuntime();
    }

    public void Dispose()
    {
        Rt.Dispose();
        DataDirectory.Path = previousDir;
        // A file still held open may block the delete; the folder then stays behind instead of
        // failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Field-by-field comparison of records, listing where two trees differ.</summary>
public static class Records
{
    public static List<string> Differences(object a, object b, string path = "GameData")
    {
        var diffs = new List<string>();
        Compare(a, b, path, diffs);
        return diffs;
    }

    public static void AssertSame(object expected, object actual)
    {
        var d = Differences(expected, actual);
        Assert.True(d.Count == 0, "records differ at: " + string.Join("; ", d));
    }

    static void Compare(object a, object b, string path, List<string> diffs)
    {
        // Two nulls are equal and one null is a difference. Returning here also protects the
        // GetType calls below.
        if (a is null || b is null)
        {
            if (!(a is null && b is null)) diffs.Add($"{path}: {a ?? "null"} vs {b ?? "null"}");
            return;
        }
        if (a.GetType() != b.GetType()) { diffs.Add($"{path}: {a.GetType().Name} vs {b.GetType().Name}"); return; }
        if (a is int or bool or string)
        {
            if (!a.Equals(b)) diffs.Add($"{path}: {a} vs {b}");
            return;
        }
        if (a is Array aa)
        {
            var ba = (Array)b;
            // A length mismatch is one entry, and the elements are then not compared.
            if (aa.Length != ba.Length) { diffs.Add($"{path}: length {aa.Length} vs {ba.Length}"); return; }
            for (int i = 0; i < aa.Length; i++) Compare(aa.GetValue(i), ba.GetValue(i), $"{path}[{i}]", diffs);
            return;
        }
        // Recurses through public instance fields and extends the path, giving entries such as
        // GameData.A[2].B.
        foreach (var f in a.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            Compare(f.GetValue(a), f.GetValue(b), path + "." + f.Name, diffs);
    }
}

/// <summary>Hand-made file bytes, for content our encoder would never write.</summary>
public sealed class FileBytes
{
    readonly List<byte> b = new();

    public static FileBytes WithHeader() => new FileBytes().Raw(RecordFormat.Magic.ToArray()).Raw(RecordFormat.Version);

    public FileBytes Raw(params byte[] bytes) { b.AddRange(bytes); return this; }
    public FileBytes RawInt(int v)
    {
        var t = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(t, v);
        return Raw(t);
    }
    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "é" writes 2, 0, 0, 0 and then C3 A9.
    /// </summary>
    public FileBytes Name(string s) { var t = Encoding.UTF8.GetBytes(s); return RawInt(t.Length).Raw(t); }

    public FileBytes Null() => Raw(RecordFormat.TagNull);
    public FileBytes Int(int v) => Raw(RecordFormat.TagInt).RawInt(v);
    public FileBytes Bool(bool v) => Raw(RecordFormat.TagBool, v ? (byte)1 : (byte)0);
    public FileBytes Str(string s) => Raw(RecordFormat.TagString).Name(s);
    /// <summary>
    /// Record and Array write only the head. The count is taken as given and the caller appends the
    /// contents, so a count that does not match can be produced too.
    /// </summary>
    public FileBytes Record(string type, int fields) => Raw(RecordFormat.TagRecord).Name(type).RawInt(fields);
    public FileBytes Array(string element, int count) => Raw(RecordFormat.TagArray).Name(element).RawInt(count);
    public FileBytes Field(string name) => Name(name);

    public byte[] ToArray() => b.ToArray();
}
