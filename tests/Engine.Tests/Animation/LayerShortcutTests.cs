using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// An upper layer that poses nothing for a while is skipped, and what it last showed is what an
/// interrupted fade freezes: the pose must be the plain evaluation's, bit for bit.
/// </summary>
[Collection("Runtime")]
public class LayerShortcutTests : AnimFixture
{
    [Fact]
    public void Fades_into_and_out_of_empty_upper_states_pose_as_the_plain_evaluation()
    {
        Write("clips/base.yaml", """
            length: 1
            loop: true
            interpolation: smooth
            bones:
              Bone:
                rotation: [[0, 0, 0, 0], [0.3, 20, 5, 0], [0.7, -15, 0, 10], [1, 0, 0, 0]]
                position: [[0, 0, 0, 0], [0.5, 0, 0.1, 0], [1, 0, 0, 0]]
            """);
        Write("clips/wave.yaml", """
            length: 0.6
            loop: true
            bones:
              Bone:
                rotation: [[0, 0, 0, 40], [0.3, 0, 30, -40], [0.6, 0, 0, 40]]
              Tip:
                position: [[0, 0, 0, 0], [0.6, 0.2, 0, 0]]
            """);
        Write("controllers/layers.yaml", """
            layers:
              - name: Base
                states:
                  - { name: Move, clip: base }
              - name: Upper
                weight: 0.6
                default: None
                states:
                  - name: None
                  - { name: Wave, clip: wave }
                  - name: Rest
            """);

        List<int[]> Run(bool plain)
        {
            var c = Character("controllers/layers.yaml", out var bone);
            c.plainEvaluation = plain;
            var tip = bone.Find("Tip");
            var frames = new List<int[]>();
            for (int f = 0; f < 220; f++)
            {
                switch (f)
                {
                    case 10: c.CrossFadeInFixedTime("Wave", 0.3f, 1); break;
                    case 20: c.CrossFadeInFixedTime("None", 0.3f, 1); break;    // interrupted: freezes a half-faded wave
                    case 26: c.CrossFadeInFixedTime("Rest", 0.2f, 1); break;    // interrupted again, from the frozen pose
                    case 60: c.CrossFadeInFixedTime("Wave", 0.5f, 1); break;
                    case 70: c.SetLayerWeight(1, 0f); break;
                    case 80: c.CrossFadeInFixedTime("None", 0.4f, 1); break;     // frozen while the layer counts for nothing
                    case 90: c.SetLayerWeight(1, 1f); c.CrossFadeInFixedTime("Rest", 0.3f, 1); break;
                    case 120: c.Play("Wave", 1, 0.5f); break;
                    case 130: c.CrossFadeInFixedTime("None", 0.2f, 1); break;
                    case 135: c.CrossFadeInFixedTime("Wave", 0.2f, 1); break;
                    case 150: c.CrossFadeInFixedTime("None", 0.2f, 1); break;    // runs to its end: the layer poses nothing
                    case 180: c.CrossFadeInFixedTime("Rest", 0.3f, 1); break;
                    case 185: c.CrossFadeInFixedTime("Wave", 0.3f, 1); break;    // freezes what the empty layer showed
                }
                Frames();
                var q = bone.localRotation; var p = bone.localPosition; var tp = tip.localPosition;
                frames.Add(new[] { q.X, q.Y, q.Z, q.W, p.X, p.Y, p.Z, tp.X, tp.Y, tp.Z }.Select(BitConverter.SingleToInt32Bits).ToArray());
            }
            EngineObject.DestroyImmediate(c.sceneObject);
            Frames();
            return frames;
        }

        var plain = Run(true);
        var fast = Run(false);
        for (int f = 0; f < plain.Count; f++)
            Assert.True(plain[f].SequenceEqual(fast[f]), $"frame {f}: the pose differs from the plain evaluation");
        // The script did reach poses the wave alone makes: a vacuous run would pass too.
        Assert.NotEqual(plain[15][2], plain[5][2]);
    }
}
