using System.Globalization;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.House;

/// <summary>
/// The child walks, runs, crawls and jumps through every room of the shipped house and the
/// garden, steered by the stick alone (eight directions, like a player's keys), and must reach
/// every point of the route in time: a doorway too narrow, a collider in the way or a step too
/// high leaves her stuck short of a point.
/// </summary>
[Collection("Runtime")]
public class HouseTourTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-tour-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    enum Act { None, Run, Crawl, Jump }

    // x, z to reach; what to press on the way there. The level is the living room's (activity 1),
    // which has no goals, so nothing else takes over the child on the way.
    static readonly (float x, float z, Act act, string note)[] Route =
    {
        (9.1f, 13.3f, Act.None, "living room, past the coffee table"),
        (9.1f, 10.2f, Act.None, "living room, back past the table"),
        (7.0f, 9.6f, Act.None, "living room door"),
        (7.0f, 7.2f, Act.None, "hallway"),
        (9.8f, 7.3f, Act.Run, "hallway, run off: walking to the garden door"),
        (12.5f, 7.3f, Act.None, "garden, through the door"),
        (13.0f, -1.5f, Act.Jump, "garden, jumping on the way past the seesaw"),
        (8.0f, -3.0f, Act.None, "garden path"),
        (3.0f, -3.0f, Act.Run, "kitchen, running again through the back door"),
        (-1.0f, -3.0f, Act.None, "kitchen, south of the table"),
        (-1.0f, 3.5f, Act.None, "kitchen, west side"),
        (-5.3f, 3.5f, Act.None, "bathroom door"),
        (-6.3f, 2.4f, Act.None, "bathroom"),
        (-3.8f, 3.5f, Act.None, "back to the kitchen"),
        (0.0f, 3.9f, Act.None, "kitchen, before the north door"),
        (0.0f, 6.8f, Act.Crawl, "hallway, crawling"),
        (0.0f, 9.6f, Act.None, "bedroom door, crawling"),
        (1.4f, 11.6f, Act.None, "bedroom"),
        (0.0f, 9.6f, Act.Crawl, "bedroom door, standing again"),
        (0.0f, 7.3f, Act.None, "hallway"),
        (-6.0f, 7.3f, Act.None, "hallway, by the playroom"),
        (-6.0f, 9.8f, Act.None, "playroom door"),
        (-7.5f, 11.4f, Act.None, "playroom"),
        (-6.0f, 9.8f, Act.None, "playroom door"),
        (-6.0f, 7.1f, Act.None, "hallway"),
        (-5.5f, 5.8f, Act.None, "foot of the stairs"),
        (-9.7f, 5.8f, Act.None, "up the stairs to the landing"),
    };

    // A point counts as reached this close, and each metre of the way may take this many frames.
    const float Reach = 0.35f;
    const int FramesPerMetre = 90, SlackFrames = 180;

    [Fact]
    public void The_child_gets_through_every_room_and_the_garden_without_getting_stuck()
    {
        var root = ContentPaths.FindContentRoot();
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 1));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        // The tour is about the house: the living room level's caretaker would catch the child.
        host.Runtime.FindPathAnyState("Activities/LivingRoom/LivingRoomWatch")?.SetActive(false);
        host.Step(90);   // the house loads, the level places the child

        var player = host.Runtime.FindPathAnyState("Player").transform;
        var zones = RenderWorld.Of(host.Runtime).Zones;
        Assert.Equal(7, zones.Count);
        var visited = new HashSet<string>();
        float jumpPeak = float.MinValue;
        bool crawled = false, ran = false, walked = false, crawling = false;
        var trace = new List<string>();

        foreach (var (x, z, act, note) in Route)
        {
            var target = new Vector2(x, z);
            var start = new Vector2(player.position.X, player.position.Z);
            int budget = (int)(Vector2.Distance(start, target) * FramesPerMetre * (act == Act.Crawl || crawling ? 3 : 1)) + SlackFrames;
            if (act == Act.Crawl) crawling = !crawling;
            if (act == Act.Run || act == Act.Crawl) { host.Press(act.ToString()); host.Step(); host.Release(act.ToString()); }
            bool reached = false;
            for (int f = 0; f < budget && !reached; f++)
            {
                var p = player.position;
                var d = target - new Vector2(p.X, p.Z);
                if (d.Length() < Reach) { reached = true; break; }
                // Eight directions: an axis is pressed when it carries a fair share of the way.
                var u = Vector2.Normalize(d);
                host.SetAxis("Horizontal", MathF.Abs(u.X) > 0.38f ? MathF.Sign(u.X) : 0f);
                host.SetAxis("Vertical", MathF.Abs(u.Y) > 0.38f ? MathF.Sign(u.Y) : 0f);
                if (act == Act.Jump && f == 30) { host.Press("Jump"); }
                if (act == Act.Jump && f == 31) { host.Release("Jump"); }
                host.Step();
                if (act == Act.Jump) jumpPeak = MathF.Max(jumpPeak, player.position.Y);
                foreach (var zone in zones)
                    if (zone.Contains(player.position + new Vector3(0, 0.5f, 0))) { visited.Add(zone.sceneObject.Name); break; }
                var input = player.sceneObject.GetComponent<ControllerInputManager>();
                crawled |= input.m_Crawling;
                ran |= input.m_Run;
                walked |= !input.m_Run;
            }
            trace.Add($"{note}: {host.Watch("Player")}");
            Assert.True(reached, $"stuck on the way to ({x.ToString(CultureInfo.InvariantCulture)}, {z.ToString(CultureInfo.InvariantCulture)}), {note}; route so far:\n  " + string.Join("\n  ", trace));
        }
        host.SetAxis("Horizontal", 0);
        host.SetAxis("Vertical", 0);
        host.Step(30);

        Assert.Equal(new[] { "Bathroom", "Bedroom", "Garden", "Hallway", "Kitchen", "LivingRoom", "Playroom" }, visited.OrderBy(n => n, StringComparer.Ordinal));
        Assert.True(ran && walked, "the child never both ran and walked");
        Assert.True(crawled, "the crawl toggle never took");
        Assert.True(jumpPeak > 0.3f, $"the jump in the garden rose to {jumpPeak} m only");
        // Up the stairs the child stands on the landing, 1 m up.
        Assert.InRange(player.position.Y, 0.9f, 1.1f);
        Assert.StartsWith("watch Player active=true pos=-9.", host.Watch("Player"));
    }
}
