using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Levels;

/// <summary>
/// The living room's hiding place: from the points of the caretaker's loop, looking straight at
/// the child, the sofa hides her behind it; the same look at her out in the open, or from the
/// side the sofa does not cover, sees her.
/// </summary>
[Collection("Runtime")]
public class LivingRoomSightTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-lrsight-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    // Behind the sofa, from points of her loop within reach (the north-west corner, the north
    // leg, the west leg): the hiding place, and the laptop by the sofa's south end.
    [InlineData(4.9f, 12.0f, 7.0f, 13.6f, false)]
    [InlineData(4.9f, 12.0f, 7.6f, 13.6f, false)]
    [InlineData(4.9f, 12.0f, 7.0f, 12.0f, false)]
    [InlineData(4.7f, 11.15f, 7.0f, 13.6f, false)]
    [InlineData(4.7f, 11.15f, 7.0f, 12.5f, false)]
    // The same distances with nothing between: she sees the child.
    [InlineData(6.9f, 10.6f, 9.3f, 10.6f, true)]
    [InlineData(7.0f, 10.4f, 7.0f, 13.0f, true)]
    // From the room's north-west corner the sofa is no cover.
    [InlineData(4.9f, 12.0f, 4.4f, 14.2f, true)]
    public void The_sofa_hides_the_child_from_her_loop_but_not_from_everywhere(float cx, float cz, float sx, float sz, bool seen)
    {
        var root = ContentPaths.FindContentRoot();
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 1));
        o.Presets.Add(new("CompletedLevels", 1));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.Step(5);

        var her = host.Runtime.FindPathAnyState("Activities/LivingRoom/LivingRoomWatch/Caretaker");
        var fov = her.GetComponent<FieldOfView>();
        // Looked through by hand, not each frame, and from where the case puts her.
        fov.enabled = false;
        var child = GameManager.Instance.Player.transform;
        child.position = new Vector3(cx, 0f, cz);
        host.Step(2);
        var at = child.position;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(cx, cz)) < 0.1f, $"the child stands at {at}");

        var from = new Vector3(sx, 0f, sz);
        var look = Vector3.Normalize(new Vector3(cx - sx, 0f, cz - sz));
        her.transform.position = from;
        her.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        Assert.True(Vector3.Distance(her.transform.forward, look) < 0.01f, $"she faces {her.transform.forward}, not {look}");
        Assert.True(Vector3.Distance(from, at) < fov.viewRadius, "the case must lie within her reach");

        fov.Detect = false;
        fov.FindVisibleTargets();
        Assert.Equal(seen, fov.Detect);
    }
}
