/*
 * Checks MinMax, a pair of floats with a clamp and a random draw, and how scene data fills one.
 * The first two tests work on bare values. The last writes a one-object YAML scene to a temporary
 * folder, stages it in a World and reads the component back, then looks at a freshly constructed
 * CharacterController to tell loaded values from defaults.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Character;

[Collection("Runtime")]
public class MinMaxTests
{
    /// <summary>
    /// The reversed rows pin the order of the tests: with min 5 and max 2, a value of 3 is below
    /// min and gives 5, while 5 is not below min and so falls to max, 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 7f, 5f)]
    [InlineData(2f, 5f, 1f, 2f)]
    [InlineData(2f, 5f, 3.5f, 3.5f)]
    [InlineData(2f, 5f, 2f, 2f)]
    // Reversed: min below min, max otherwise.
    [InlineData(5f, 2f, 1f, 5f)]
    [InlineData(5f, 2f, 3f, 5f)]
    [InlineData(5f, 2f, 5f, 2f)]
    [InlineData(5f, 2f, 9f, 2f)]
    public void Clamp_limits_to_the_range(float min, float max, float value, float expected)
        => Assert.Equal(expected, new MinMax(min, max).Clamp(value));

    [Fact]
    public void Random_values_stay_inside_the_range_and_a_point_range_gives_its_point()
    {
        using var w = new World();
        var range = new MinMax(2f, 5f);
        // ToList fixes the draws; a lazy query would draw new numbers for each check below.
        var draws = Enumerable.Range(0, 2000).Select(_ => range.RandomValue).ToList();
        Assert.All(draws, v => Assert.InRange(v, 2f, 5f));
        Assert.True(draws.Min() < 2.05f && draws.Max() > 4.95f);
        // The mean of 2000 uniform draws over a width of 3 strays by about 0.02, so 0.1 leaves
        // ample room for chance.
        Assert.True(MathF.Abs(draws.Average() - 3.5f) < 0.1f);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(3f, new MinMax(3f, 3f).RandomValue));
        Assert.Equal(new MinMax(0f, 0f), default);
    }

    [Fact]
    public void Scene_data_fills_the_range_and_the_grounder_inline()
    {
        ComponentTypes.Register(GameTypes.Assembly);
        var root = Path.Combine(Path.GetTempPath(), "rozede-minmax-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "S.yaml"), """
                objects:
                  - name: Walker
                    components:
                      - type: CharacterController
                        m_RunMovementSpeed: { min: 3, max: 8 }
                        GroundMask: { value: 512 }
                        m_Grounder: { GroundCheckOffset: [[0, 0, 0.1], [0.1, 0, 0]], PositionSpeed: 12 }
                """);
            using var w = new World();
            var scene = new SceneLoader(root).StageScene("S");
            var c = scene.RootObjects[0].GetComponent<CharacterController>();
            Assert.Equal(3f, c.m_RunMovementSpeed.Min);
            Assert.Equal(8f, c.m_RunMovementSpeed.Max);
            Assert.Equal(512, c.GroundMask.value);
            Assert.Equal(new[] { new Vector3(0f, 0f, 0.1f), new Vector3(0.1f, 0f, 0f) }, c.m_Grounder.GroundCheckOffset);
            Assert.Equal(12f, c.m_Grounder.PositionSpeed);
            Assert.Equal(3f, c.m_Grounder.RotationSpeed);     // not written: the default
            Assert.False(c.m_Grounder.HandleRotation);
            // Not written at all: the construction defaults.
            Assert.Equal(new MinMax(2f, 5f), new CharacterController().m_RunMovementSpeed);
            // Null here shows that the grounder read above was created from the scene data.
            Assert.Null(new CharacterController().m_Grounder);
        }
        finally { Directory.Delete(root, true); }
    }
}
