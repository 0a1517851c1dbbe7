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
    static Dictionary<string, string> privateValues;
    static Dictionary<string, string> shippedValues;   // user file and run overrides, without the shipped file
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
    public static void Reload() { lock (gate) { values = null; privateValues = null; shippedValues = null; } }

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
        shippedValues = new Dictionary<string, string>(all, StringComparer.Ordinal);
        Read(Path.Combine(DataDirectory.Path, FileName), user);
        foreach (var kv in user) all[kv.Key] = kv.Value;
        values = all;
        privateValues = user;
    }

    /// <summary>A settings file is a few kilobytes; the user's copy is read no further than this.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Secrets read in code and never given in the shipped file.</summary>
    static readonly string[] secretNames = { "KeyPass", "AppLovinSdkKey" };

    /// <summary>
    /// A warning for a run override that names no known build setting, or whose value does not
    /// read as the kind of the shipped default (a number, or true/false); none when it is fine.
    /// </summary>
    public static string CheckOverride(string key, string value)
    {
        Dictionary<string, string> shipped;
        lock (gate) { EnsureLoaded(); shipped = shippedValues; }
        if (Array.IndexOf(secretNames, key) >= 0) return null;
        if (!shipped.TryGetValue(key, out var def))
            return $"--build-setting {key}: no build setting has this name (known: {string.Join(", ", shipped.Keys.Order(StringComparer.Ordinal))})";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        bool IsNumber(string s) => double.TryParse(s, System.Globalization.NumberStyles.Float, inv, out _);
        bool IsBool(string s) => s.Trim().ToLowerInvariant() is "true" or "false" or "yes" or "no" or "on" or "off" or "1" or "0";
        if (IsNumber(def) && !IsNumber(value)) return $"--build-setting {key}: '{value}' is not a number; the setting falls back to its default";
        if (IsBool(def) && !IsNumber(def) && !IsBool(value)) return $"--build-setting {key}: '{value}' is not true or false; it reads as false";
        return null;
    }

    static void Read(string path, Dictionary<string, string> into)
    {
        if (path == null || (!File.Exists(path) && !Directory.Exists(path))) return;
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var ys = new YamlStream();
            SafeYaml.Load(ys, OutsideFile.ReadAllText(path, MaxFileBytes));
            if (ys.Documents.Count == 0) return;
            if (ys.Documents[0].RootNode is not YamlMappingNode map)
                throw new IOException("the file is not a mapping of NAME: VALUE");
            foreach (var kv in map.Children)
                if (kv.Key is YamlScalarNode k && kv.Value is YamlScalarNode v) found[k.Value ?? ""] = v.Value ?? "";
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is YamlDotNet.Core.YamlException
            || ex is InvalidOperationException || ex is ArgumentException)
        {
            // A bad file counts as absent (nothing half-read), and play goes on with the rest.
            var where = ex is YamlDotNet.Core.YamlException ye ? $":{Math.Max(1, ye.Start.Line)}" : "";
            DebugLog.Error($"Build settings file {path}{where} could not be read, ignored: {ex.Message}");
            return;
        }
        foreach (var kv in found) into[kv.Key] = kv.Value;
    }
}
