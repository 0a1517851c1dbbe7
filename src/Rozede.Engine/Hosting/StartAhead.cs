using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Rozede.Engine.Hosting;

/// <summary>
/// Start-up work that the host would otherwise do in turn on the main thread, begun on workers
/// before the host is made: the component types of the given assemblies listed, the content
/// pack read, and the first use of the settings JSON reader and of the YAML parser (the build
/// settings file). Nothing here logs or touches a runtime, and each piece is shared state the
/// host then finds ready (or waits for under its lock); the host still registers and reads
/// everything itself, so a failure here changes nothing but the time. Begun once a process:
/// a later call returns the first one's work.
/// </summary>
public static class StartAhead
{
    static readonly object gate = new();
    static Task begun;

    public static Task Begin(params Assembly[] componentAssemblies)
    {
        lock (gate) return begun ??= Run(componentAssemblies);
    }

    static Task Run(Assembly[] componentAssemblies)
    {
        var pack = Task.Run(() =>
        {
            try { _ = ContentYaml.PackEntries; }
            catch (Exception) { /* the scene loader reads it again and parses the files without it */ }
        });
        var types = Task.Run(() =>
        {
            try { foreach (var a in componentAssemblies) ComponentTypes.Register(a); }
            catch (Exception) { /* the host's own registration reports it */ }
        });
        var readers = Task.Run(() =>
        {
            try
            {
                SettingsJson.Read("{\"a\": 1}");
                SafeYaml.Load(new YamlStream(), "a: 1\nb: x\n");
            }
            catch (Exception) { /* only their code is loaded ahead; the real reads report their own */ }
        });
        return Task.WhenAll(pack, types, readers);
    }
}
