namespace Rozede.Game;

/// <summary>The goal chain of a level. The goal-info panel reads the current goal's text here.</summary>
public partial class Goals
{
    /// <summary>Description of the goal being played; empty when none.</summary>
    public static string CurrentGoalDescription = "";
}
