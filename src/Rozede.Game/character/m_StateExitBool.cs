using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>On an animation state: clears one bool parameter when the state stops.</summary>
public class m_StateExitBool : StateBehaviour
{
    public string BoolString = "";

    public override void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => controller.SetBool(BoolString, false);
}
