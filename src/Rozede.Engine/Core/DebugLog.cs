/*
 * Turns each log call into a LogEntry stamped with the current frame number and hands it to the
 * current runtime to publish. With no current runtime, the entry goes to standard error as one
 * line with frame 0.
 */
namespace Rozede.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(long Frame, LogLevel Level, string Text, EngineObject Context)
{
    public string LevelName => Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
    /// <summary>The host's one-line form: "[f&lt;frame&gt;] &lt;level&gt; &lt;text&gt;".</summary>
    public string ToLine() => $"[f{Frame}] {LevelName} {Text}";
}

/// <summary>The developer log. Hosts and tests capture it through <see cref="Runtime.LogSinks"/>.</summary>
public static class DebugLog
{
    public static void Info(object message, EngineObject context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object message, EngineObject context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object message, EngineObject context = null) => Write(LogLevel.Error, message, context);

    /// <summary>
    /// Keeps only the exception's type name and message; the stack trace and inner exceptions are
    /// not logged.
    /// </summary>
    public static void Exception(Exception ex, EngineObject context = null)
        => Write(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}", context);

    static void Write(LogLevel level, object message, EngineObject context)
    {
        var rt = Runtime.CurrentOrNull;
        // A null message is logged as the text Null rather than failing.
        var entry = new LogEntry(rt?.FrameCount ?? 0, level, message?.ToString() ?? "Null", context);
        if (rt == null) { Console.Error.WriteLine(entry.ToLine()); return; }
        rt.Publish(entry);
    }
}
