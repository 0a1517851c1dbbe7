using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>On an animation state: sets one bool parameter when the state starts, on each of its updates, and when it stops.</summary>
public class m_StateSetBool : StateBehaviour
{
    public string BoolString = "StickToGround";
    public bool BoolEnterValue;
    public bool BoolUpdate;
    public bool BoolExitValue;

    // The id of BoolString, resolved again when the field is given another string.
    string idOf;
    int id;

    void Set(AnimationController controller, bool value)
    {
        // No name: the name call, so it fails as it always did.
        if (BoolString == null) { controller.SetBool(BoolString, value); return; }
        if (!ReferenceEquals(idOf, BoolString)) { id = AnimationController.ParameterId(BoolString); idOf = BoolString; }
        controller.SetBool(id, value);
    }

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => Set(controller, BoolEnterValue);

    public override void OnStateUpdate(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => Set(controller, BoolUpdate);

    public override void OnStateExit(AnimationController controller, AnimationStateInfo stateInfo, int layer)
        => Set(controller, BoolExitValue);
}
