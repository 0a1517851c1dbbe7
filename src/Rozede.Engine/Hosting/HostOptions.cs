using System.Reflection;

namespace Rozede.Engine.Hosting;

/// <summary>How a <see cref="HeadlessHost"/> sets up its runtime.</summary>
public sealed class HostOptions
{
    /// <summary>Persistent data directory (settings store, saved data). None: a fresh temporary folder, deleted on dispose.</summary>
    public string DataDir { get; set; }

    /// <summary>The content folder with build.yaml and scenes/. None: searched for next to the executable.</summary>
    public string ContentRoot { get; set; }

    /// <summary>Where scenes come from instead of <see cref="ContentRoot"/> (tests that build scenes in code).</summary>
    public ISceneSource SceneSource { get; set; }

    /// <summary>Seed of <see cref="GameRandom"/> for this run: the same seed and input give the same run.</summary>
    public int RandomSeed { get; set; } = GameRandom.DefaultSeed;

    /// <summary>Frames per second of the virtual clock.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>Settings-store values written before the first scene loads.</summary>
    public List<KeyValuePair<string, int>> Presets { get; } = new();

    /// <summary>Assemblies whose components scene files and invocations may name.</summary>
    public List<Assembly> ExtraAssemblies { get; } = new();

    /// <summary>How many entries <see cref="HeadlessHost.Log"/> keeps; older ones go first. Long runs set a bound.</summary>
    public int MaxLogEntries { get; set; } = int.MaxValue;

    /// <summary>Called for each debug-log entry as it is written (the host also keeps them in <see cref="HeadlessHost.Log"/>).</summary>
    public Action<LogEntry> OnLog { get; set; }
}
