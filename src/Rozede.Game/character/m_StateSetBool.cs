using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>On an animation state: sets one bool parameter when the state starts, on each of its updates, and when it stops.</summary>
public class m_StateSetBool : StateBehaviour
{
    public string BoolString = "StickToGround";
    public bool BoolEnterValue;
    public bool BoolUpdate;
    public bool BoolExitValue;

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => controller.SetBool(BoolString, BoolEnterValue);

    public override void OnStateUpdate(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => controller.SetBool(BoolString, BoolUpdate);

    public override void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => controller.SetBool(BoolString, BoolExitValue);
}
