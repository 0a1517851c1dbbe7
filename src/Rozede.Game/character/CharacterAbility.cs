using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;

namespace Rozede.Game;

/// <summary>
/// An extension point for character abilities, a plain data record like <see cref="Grounder"/>.
/// Nothing in the game creates or calls one yet. The mover is the character's physics body:
/// this engine has no built-in capsule mover.
/// </summary>
public class CharacterAbility
{
    public Transform m_Transform;
    public AnimationController m_Anim;
    public PhysicsBody m_Controller;

    public virtual void Init(Transform transform, AnimationController anim, PhysicsBody controller)
    {
        m_Transform = transform;
        m_Anim = anim;
        m_Controller = controller;
    }

    public virtual void Move() { }
}
