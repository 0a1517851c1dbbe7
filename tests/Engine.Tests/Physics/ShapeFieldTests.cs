using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>
/// The field check run over every shape before each step (and by navigation's key) sees each
/// field of each kind of shape change, and only a change: a write of an equal value, -0 for 0
/// included, leaves the Jitter shape as it is.
/// </summary>
[Collection("Runtime")]
public class ShapeFieldTests : PhysicsFixture
{
    [Theory]
    [InlineData("box", "size.X", true)]
    [InlineData("box", "size.Y", true)]
    [InlineData("box", "size.Z", true)]
    [InlineData("box", "center.X", true)]
    [InlineData("box", "center.Z", true)]
    [InlineData("box", "isTrigger", true)]
    [InlineData("box", "size 0 to -0", false)]
    [InlineData("box", "same values", false)]
    [InlineData("sphere", "radius", true)]
    [InlineData("sphere", "center.Y", true)]
    [InlineData("sphere", "isTrigger", true)]
    [InlineData("sphere", "same values", false)]
    [InlineData("capsule", "radius", true)]
    [InlineData("capsule", "height", true)]
    [InlineData("capsule", "direction", true)]
    [InlineData("capsule", "center.X", true)]
    [InlineData("capsule", "isTrigger", true)]
    [InlineData("capsule", "same values", false)]
    public void A_changed_field_is_seen_and_an_equal_write_is_not(string kind, string change, bool seen)
    {
        var o = Obj("Thing", new Vector3(1f, 2f, 3f));
        Shape s = kind switch
        {
            "box" => Box(o, new Vector3(1f, 0f, 2f), center: new Vector3(0.5f, 0f, 0f)),
            "sphere" => Sphere(o, 0.5f),
            _ => Capsule(o, 0.3f, 1.6f, new Vector3(0f, 0.8f, 0f)),
        };
        // A moving shape beside it: the check covers every shape, not only the static ones.
        var mover = DynamicBox("Mover", new Vector3(8f, 2f, 0f));
        Steps(1);
        var built = s.jshape;
        Assert.NotNull(World.ShapeSourceKey());

        switch (change)
        {
            case "size.X": ((BoxShape)s).size.X = 1.5f; break;
            case "size.Y": ((BoxShape)s).size.Y = 0.25f; break;
            case "size.Z": ((BoxShape)s).size.Z = 2.5f; break;
            case "size 0 to -0": ((BoxShape)s).size.Y = -0f; break;
            case "center.X": s.center.X += 0.25f; break;
            case "center.Y": s.center.Y -= 0.25f; break;
            case "center.Z": s.center.Z = 1f; break;
            case "isTrigger": s.isTrigger = true; break;
            case "radius" when s is SphereShape sp: sp.radius = 0.75f; break;
            case "radius": ((CapsuleShape)s).radius = 0.35f; break;
            case "height": ((CapsuleShape)s).height = 1.2f; break;
            case "direction": ((CapsuleShape)s).direction = CapsuleDirection.X; break;
            case "same values":
                s.center = s.center;
                s.isTrigger = false;
                if (s is BoxShape b) b.size = new Vector3(1f, 0f, 2f);
                if (s is CapsuleShape c) { c.radius = 0.3f; c.height = 1.6f; c.direction = CapsuleDirection.Y; }
                break;
        }
        // Navigation's key is none while a field differs from what was built.
        Assert.Equal(seen, World.ShapeSourceKey() is null);
        Phys.SyncTransforms();
        Assert.Equal(seen, !ReferenceEquals(built, s.jshape));
        Assert.NotNull(World.ShapeSourceKey());
        // Also on a moving body's shape.
        var moverShape = mover.GetComponent<BoxShape>();
        var moverBuilt = moverShape.jshape;
        moverShape.size.Z = 0.5f;
        Assert.Null(World.ShapeSourceKey());
        Steps(1);
        Assert.NotSame(moverBuilt, moverShape.jshape);
    }
}
