using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>
/// Build settings: flat string values by key. The shipped file content/build-settings.yaml gives
/// the defaults; a user's build-settings.yaml in the data directory and environment variables
/// ROZEDE_&lt;KEY&gt; (key upper-cased, dots as underscores) override them. Secrets live only in
/// the user's file or the environment, never in the shipped one.
/// </summary>
public static class BuildSettings
{
    static Dictionary<string, string> values;
    static readonly object gate = new();

    public const string FileName = "build-settings.yaml";

    public static string Get(string key, string fallback = "")
    {
        var env = Environment.GetEnvironmentVariable("ROZEDE_" + key.ToUpperInvariant().Replace('.', '_'));
        if (!string.IsNullOrEmpty(env)) return env;
        lock (gate)
        {
            values ??= Load();
            return values.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public static float GetFloat(string key, float fallback)
        => float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>Forgets cached values, e.g. after the data directory changed.</summary>
    public static void Reload() { lock (gate) values = null; }

    /// <summary>Sets a value for this run only (tests, tools).</summary>
    public static void Override(string key, string value) { lock (gate) { values ??= Load(); values[key] = value; } }

    static Dictionary<string, string> Load()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        string shipped = null;
        try { shipped = Path.Combine(ContentPaths.FindContentRoot(), FileName); } catch (DirectoryNotFoundException) { }
        Read(shipped, d);
        Read(Path.Combine(DataDirectory.Path, FileName), d);
        return d;
    }

    static void Read(string path, Dictionary<string, string> into)
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var ys = new YamlStream();
            using (var r = new StreamReader(path)) ys.Load(r);
            if (ys.Documents.Count == 0 || ys.Documents[0].RootNode is not YamlMappingNode map) return;
            foreach (var kv in map.Children)
                if (kv.Key is YamlScalarNode k && kv.Value is YamlScalarNode v) into[k.Value ?? ""] = v.Value ?? "";
        }
        catch (Exception ex) when (ex is IOException || ex is YamlDotNet.Core.YamlException)
        {
            DebugLog.Error($"Build settings file {path} could not be read: {ex.Message}");
        }
    }
}
