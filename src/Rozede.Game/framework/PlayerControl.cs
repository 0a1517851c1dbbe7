using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Player-related operations for scene events (buttons, cutscene signals, triggers): force the
/// standing pose, set a bool of the player's animation controller, store a settings value,
/// switch player control with its on-screen controls, place the player. No code calls them.
/// </summary>
public class PlayerControl : Component
{
    /// <summary>The settings-store key <see cref="SetPref_Int"/> writes.</summary>
    public string intPrefName = "";
    /// <summary>The bool parameter of the player's animation controller <see cref="Set_Parameter_Bool"/> sets.</summary>
    public string boolParameter = "";

    /// <summary>Every character stands, even in crawl mode.</summary>
    public void ForceStandingEnable() => CharacterController.forceStanding = true;

    public void ForceStandingDisable() => CharacterController.forceStanding = false;

    public void Set_Parameter_Bool(bool value)
    {
        var player = GameManager.Instance?.Player;
        if (player != null) player.SetBool(boolParameter, value);
    }

    public void SetPref_Int(int value) => Settings.SetInt(intPrefName, value);

    /// <summary>
    /// Switches player control and the on-screen controls together: on shows them at once and
    /// keeps them shown, off hides them and keeps them hidden.
    /// </summary>
    public void EnablePlayerControls(bool value)
    {
        GameManager.Instance?.SetControls(value);
        var hud = UIManager.Instance;
        if (hud == null) return;
        hud.disableControlGroup = !value;
        if (hud.ControlsGroup != null) hud.ControlsGroup.alpha = value ? 1f : 0f;
    }

    public void SetPlayerTransform(Transform t) => GameManager.Instance?.SetPlayerPosition(t);
}
