namespace Rozede.Engine.Hosting;

/// <summary>
/// The game's way to end the program. Hosts poll <see cref="QuitRequested"/> after each frame
/// and then shut down (quit callbacks, settings written).
/// </summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>A new host starts with no pending quit.</summary>
    internal static void Reset() => QuitRequested = false;
}
