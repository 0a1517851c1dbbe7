/*
 * Checks when PathManager may draw its band, how the band fades, and what happens with no usable
 * target or player. Each test builds a Guide, which places the player, an optional target and the
 * PathManager and steps one frame, and then drives FindPath, DeletePath and the frame count.
 * CanFindPath is the gate to watch: it turns false when a band is drawn and true again once the
 * fade is over. The material's alpha tells how far the fade has come.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using Rozede.Game.Tests.LevelFlow;

namespace Rozede.Game.Tests.Guide;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// Time.TimeScale, which a test below changes, is static.
/// </summary>
[Collection("Runtime")]
public class GuidePathTests
{
    sealed class Guide : IDisposable
    {
        public readonly Flow F = new();
        public readonly PathManager Pm;
        public readonly SceneObject Target;

        /// <summary>
        /// With target false the Target field stays null, so only tests that keep the default may
        /// use it.
        /// </summary>
        public Guide(bool target = true)
        {
            F.Player.transform.position = new Vector3(0f, 0f, -4f);
            if (target)
            {
                Target = new SceneObject("Goal");
                Target.transform.position = new Vector3(0f, 0f, 4f);
                Target.AddComponent<PathTarget>();
            }
            PathManager pm = null;
            F.Make("Guide", Vector3.Zero, o =>
            {
                pm = o.AddComponent<PathManager>();
                pm.pathWidth = 0.4f;
                pm.pathOffset = 0.05f;
            });
            Pm = pm;
            F.W.Frames(1);
        }

        public float Alpha => Pm.pathMaterial.GetFloat("_Alpha");
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_band_stays_at_full_alpha_for_pathTime_then_fades_in_eleven_steps_and_only_then_may_be_drawn_again()
    {
        using var g = new Guide();
        // Starts from a value other than 0.5, so the check below proves that FindPath sets the
        // alpha.
        g.Pm.pathMaterial.alpha = 1f;
        g.Pm.FindPath();
        Assert.Equal(0.5f, g.Alpha);
        Assert.False(g.Pm.CanFindPath);
        var first = g.Pm.PathLine;

        var alphas = new List<float> { g.Alpha };
        for (int f = 0; f < 170; f++)
        {
            g.F.W.Frames(1);
            // Records changes only, not frames. The small tolerance keeps rounding noise from
            // counting as a step.
            if (MathF.Abs(alphas[^1] - g.Alpha) > 1e-6f) alphas.Add(g.Alpha);
            if (f == 100)
            {
                // A second request during the display is ignored: the same band, no new fade.
                g.Pm.FindPath();
                Assert.Same(first, g.Pm.PathLine);
            }
            // Frame index 148 is the 149th frame, 149 / 60 = 2.48 s, with the fade not yet over.
            // The loop ends at 170 frames, 2.83 s, when it must be.
            if (f == 148) Assert.False(g.Pm.CanFindPath);   // 2.48 s
        }
        Assert.True(g.Pm.CanFindPath);
        // 0.5 held, then 0.5 again at the first step, so 0.45 down to 0.05 and about 0 are the changes.
        var expected = new[] { 0.5f, 0.45f, 0.4f, 0.35f, 0.3f, 0.25f, 0.2f, 0.15f, 0.1f, 0.05f, 0f };
        Assert.Equal(expected.Length, alphas.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], alphas[i], 4);
        // The band object stays, invisible, until the next build replaces it.
        Assert.True(first != null);

        g.Pm.FindPath();
        Assert.False(g.Pm.CanFindPath);
        // The local still holds its reference; it compares equal to null because the engine's
        // equality treats a destroyed object as null.
        Assert.True(first == null, "a new build replaces the old band");
        Assert.Equal(0.5f, g.Alpha);
    }

    [Fact]
    public void The_fade_waits_in_game_time()
    {
        using var g = new Guide();
        g.Pm.FindPath();
        Time.TimeScale = 0f;
        // 600 frames would be 10 s at normal speed, far longer than the whole display, yet with
        // game time stopped neither the alpha nor the gate may move.
        g.F.W.Frames(600);
        Assert.Equal(0.5f, g.Alpha);
        Assert.False(g.Pm.CanFindPath);
        // The scale is static and outlives this test's scene, so it goes back to 1, which also
        // lets the fade run out in the next 160 frames.
        Time.TimeScale = 1f;
        g.F.W.Frames(160);
        Assert.True(g.Pm.CanFindPath);
    }

    [Theory]
    [InlineData(false, true, "No Path Found")]
    [InlineData(true, false, "No Player TAG Found")]
    public void Without_a_target_or_a_tagged_player_it_logs_the_reason_draws_nothing_and_stays_ready(bool target, bool player, string error)
    {
        using var g = new Guide(target);
        if (!player) g.F.Player.tag = "Untagged";
        // Compared by reference afterwards: a failed request must neither replace the band object
        // nor close the gate.
        var before = g.Pm.PathLine;
        g.Pm.FindPath();
        Assert.Contains(error, g.F.Errors);
        Assert.True(g.Pm.CanFindPath);
        Assert.Same(before, g.Pm.PathLine);
    }

    [Fact]
    public void An_inactive_marker_is_no_target_and_DeletePath_removes_the_band_at_once()
    {
        using var g = new Guide();
        g.Target.SetActive(false);
        g.Pm.FindPath();
        Assert.Contains("No Path Found", g.F.Errors);
        // The line object exists although no path was found, so DeletePath has something to
        // remove.
        var line = g.Pm.PathLine;
        Assert.True(line != null);
        Assert.Equal("PathLine", line.sceneObject.Name);
        Assert.Equal(LineAlignment.Local, line.alignment);
        // Lies flat: its facing (the object's forward) points down.
        Assert.True(Vector3.Distance(line.transform.forward, -Vector3.UnitY) < 1e-4f);
        g.Pm.DeletePath();
        Assert.True(line == null);
        // Assert.Null compares the plain reference, so the property must return a real null and
        // not a destroyed object that merely compares equal to it.
        Assert.Null(g.Pm.PathLine);
    }
}
