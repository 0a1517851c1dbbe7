namespace Rozede.Game;

// Placeholder until the cutscene work lands: only the flag the watchers read.
public partial class TimelineController
{
    public static bool playing;
}
