using Rozede.Engine;

namespace Rozede.Game;

/// <summary>A swimming ability: so far it only reports that it moved.</summary>
public class Swiming : CharacterAbility
{
    public override void Move() => DebugLog.Info("Swiming");
}
