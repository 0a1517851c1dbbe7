namespace Rozede.Game;

/// <summary>Entry point for hosts: makes the game's component types known to the scene loader.</summary>
public static class GameTypes
{
    public static System.Reflection.Assembly Assembly => typeof(GameManager).Assembly;
}
