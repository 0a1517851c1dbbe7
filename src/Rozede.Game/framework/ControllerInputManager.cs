using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The player's input component. This first cut holds only the control lock that the game
/// manager's SetControls writes; reading the sticks and driving the character comes with
/// the locomotion work.
/// </summary>
public class ControllerInputManager : Component
{
    /// <summary>While false, input is ignored and the character gets a zero move.</summary>
    public bool CanControl = true;
    public bool allowedToCrawl = true;
}
