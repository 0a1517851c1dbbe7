using YamlDotNet.RepresentationModel;

namespace Rozede.Engine;

/// <summary>
/// Build settings: flat string values by key. The shipped file content/build-settings.yaml gives
/// the defaults; a user's build-settings.yaml in the data directory and environment variables
/// ROZEDE_&lt;KEY&gt; (key upper-cased, dots as underscores) override them. Secrets live only in
/// the user's file or the environment, never in the shipped one: <see cref="GetSecret"/> does not
/// even look there.
/// </summary>
public static class BuildSettings
{
    static Dictionary<string, string> values;
    static Dictionary<string, string> privateValues;   // user file and run overrides, without the shipped file
    static readonly HashSet<string> warnedShippedSecrets = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public const string FileName = "build-settings.yaml";

    public static string Get(string key, string fallback = "")
    {
        var env = FromEnvironment(key);
        if (!string.IsNullOrEmpty(env)) return env;
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var v) ? v : fallback;
        }
    }

    public static float GetFloat(string key, float fallback)
        => float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public static int GetInt(string key, int fallback)
        => int.TryParse(Get(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>"true", "yes", "on" or "1" (any case) read as true; anything else as the fallback or false.</summary>
    public static bool GetBool(string key, bool fallback = false)
    {
        var v = Get(key, "").Trim();
        if (v.Length == 0) return fallback;
        return v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase)
            || v.Equals("on", StringComparison.OrdinalIgnoreCase) || v == "1";
    }

    /// <summary>
    /// A secret (a password, an SDK key): only the environment, the user's file and run overrides
    /// count. A value in the shipped file is ignored with one warning, so a secret committed by
    /// mistake is never used. Empty when not given.
    /// </summary>
    public static string GetSecret(string key)
    {
        var env = FromEnvironment(key);
        if (!string.IsNullOrEmpty(env)) return env;
        bool warn;
        string result;
        lock (gate)
        {
            EnsureLoaded();
            result = privateValues.TryGetValue(key, out var v) ? v : "";
            warn = result.Length == 0 && values.ContainsKey(key) && !string.IsNullOrEmpty(values[key]) && warnedShippedSecrets.Add(key);
        }
        if (warn) DebugLog.Warning($"Build setting {key} is a secret: the value in the shipped {FileName} is ignored.");
        return result;
    }

    /// <summary>Forgets cached values, e.g. after the data directory changed.</summary>
    public static void Reload() { lock (gate) { values = null; privateValues = null; } }

    /// <summary>Sets a value for this run only (tests, tools, the host's --build-setting switch).</summary>
    public static void Override(string key, string value)
    {
        lock (gate)
        {
            EnsureLoaded();
            values[key] = value;
            privateValues[key] = value;
        }
    }

    static string FromEnvironment(string key)
        => Environment.GetEnvironmentVariable("ROZEDE_" + key.ToUpperInvariant().Replace('.', '_'));

    static void EnsureLoaded()
    {
        if (values != null) return;
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        var user = new Dictionary<string, string>(StringComparer.Ordinal);
        string shipped = null;
        try { shipped = Path.Combine(ContentPaths.FindContentRoot(), FileName); } catch (DirectoryNotFoundException) { }
        Read(shipped, all);
        Read(Path.Combine(DataDirectory.Path, FileName), user);
        foreach (var kv in user) all[kv.Key] = kv.Value;
        values = all;
        privateValues = user;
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
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is YamlDotNet.Core.YamlException)
        {
            DebugLog.Error($"Build settings file {path} could not be read: {ex.Message}");
        }
    }
}
