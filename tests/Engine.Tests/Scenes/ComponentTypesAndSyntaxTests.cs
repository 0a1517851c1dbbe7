/*
 * Checks the two text lookups that scene data relies on: turning a component name into a type, and
 * splitting listener text into path, type, method and argument. The name tests need the fixture's
 * constructor to have registered this assembly, since names such as FxAll resolve only after that.
 * A refused lookup must give back null along with a message saying why. Tables of good and bad
 * inputs drive the tests, and one test registers the assembly again while other threads are
 * reading.
 */
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Scenes;

[Collection("Runtime")]
public class ComponentTypesAndSyntaxTests : SceneFixture
{
    [Theory]
    [InlineData("UiButton", typeof(UiButton))]                        // the engine is always registered
    [InlineData("Rozede.Engine.Ui.UiButton", typeof(UiButton))]
    [InlineData("FxAll", typeof(FxAll))]
    [InlineData("Rozede.Engine.Tests.Scenes.One.FxTwin", typeof(One.FxTwin))]
    [InlineData("FxAbstract", typeof(FxAbstract))]                    // a reference or listener may name a base
    [InlineData("Transform", typeof(Transform))]
    public void Names_resolve_by_simple_or_full_name(string name, Type expected)
    {
        // The error text is passed as the assertion message, so a failed lookup shows its own
        // reason in the test output.
        Assert.True(ComponentTypes.TryResolve(name, out var t, out var error), error);
        Assert.Equal(expected, t);
    }

    [Theory]
    [InlineData("FxTwin", "ambiguous")]
    [InlineData("NoSuchThing", "unknown component type 'NoSuchThing'")]
    [InlineData("String", "unknown component type")]                  // not a component
    [InlineData("", "no component type")]
    public void Unresolvable_names_say_why(string name, string message)
    {
        Assert.False(ComponentTypes.TryResolve(name, out var t, out var error));
        Assert.Null(t);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("FxAbstract", "abstract")]
    [InlineData("Component", "abstract")]
    [InlineData("Transform", "always there")]
    public void Only_concrete_types_can_be_added(string name, string message)
    {
        Assert.False(ComponentTypes.TryResolveAddable(name, out _, out var error));
        Assert.Contains(message, error);
        // Runs with each refused name to show that the refusal depends on the type: FxDerived has
        // a concrete class over the abstract FxAbstract, so it must pass.
        Assert.True(ComponentTypes.TryResolveAddable("FxDerived", out var t, out _));
        Assert.Equal(typeof(FxDerived), t);
    }

    [Fact]
    public async Task Registering_is_idempotent_and_safe_alongside_readers()
    {
        var asm = typeof(FxAll).Assembly;
        // Four readers look the name up 2000 times each while the main thread registers. A reader
        // stops at its first miss and returns the error text; null means it never missed.
        var readers = Enumerable.Range(0, 4).Select(k => Task.Run(() =>
        {
            for (int n = 0; n < 2000; n++)
                if (!ComponentTypes.TryResolve("FxAll", out _, out var e)) return e;
            return null;
        })).ToArray();
        for (int i = 0; i < 50; i++) ComponentTypes.Register(asm);
        var errors = await Task.WhenAll(readers);
        Assert.All(errors, Assert.Null);
        // The fixture registered this assembly once and the loop did so 50 times more, yet FxAll
        // may be listed only once.
        Assert.Single(ComponentTypes.All, t => t == typeof(FxAll));
    }

    /// <summary>
    /// Each row holds the text, then the expected path, type, method, argument and quoted flag. A
    /// null type means none was written, and a null argument means empty parentheses.
    /// </summary>
    public static IEnumerable<object[]> GoodCalls => new[]
    {
        new object[] { "A/B:Goals.GoalStart()", "A/B", "Goals", "GoalStart", null, false },
        new object[] { "HUD/Panel.SetActive(false)", "HUD/Panel", null, "SetActive", "false", false },
        new object[] { "P:Rozede.Game.Thing.Go(3)", "P", "Rozede.Game.Thing", "Go", "3", false },
        new object[] { "T:X.Say(\"a \\\"q\\\" (b)\")", "T", "X", "Say", "a \"q\" (b)", true },
        new object[] { "T:X.Say('it''s')", "T", "X", "Say", "it's", true },
        new object[] { "T:X.Slide(*)", "T", "X", "Slide", "*", false },
        new object[] { "T:X.Say(\"*\")", "T", "X", "Say", "*", true },
        new object[] { "Door(Clone)/Knob:Y.Turn( 2.5 )", "Door(Clone)/Knob", "Y", "Turn", "2.5", false },
        new object[] { "Level:1/Door.SetActive(true)", "Level:1/Door", null, "SetActive", "true", false },
        new object[] { "GameManager.StartGame()", "GameManager", null, "StartGame", null, false },
        new object[] { ".:Rotate.Spin()", ".", "Rotate", "Spin", null, false },
    };

    [Theory]
    [MemberData(nameof(GoodCalls))]
    public void Listener_text_splits_into_its_parts(string text, string path, string type, string method, string arg, bool quoted)
    {
        Assert.True(ListenerSyntax.TryParse(text, out var p, out var t, out var m, out var a, out var q));
        Assert.Equal((path, type, method, arg, quoted), (p, t, m, a, q));
        Assert.True(ListenerSyntax.TryParse(text, out ListenerCall call, out _));
        // Only a bare star is dynamic: Slide(*) takes the event's value, while Say("*") passes a
        // literal star. The quoted flag is what separates them, as the argument text is the same.
        Assert.Equal(arg == "*" && !quoted, call.IsDynamic);
    }

    [Theory]
    [InlineData("A:B.Go")]              // no parentheses
    [InlineData("Go()")]                // no target
    [InlineData(":X.Go()")]
    [InlineData("A:X.Go(\"open)")]      // unclosed quote
    [InlineData("A:X.Go(\"a\" b)")]     // text after the quoted argument
    [InlineData("A:X.Go(a(b))")]
    [InlineData("A:X.9Go()")]
    [InlineData("")]
    public void Malformed_listener_text_is_refused(string text)
    {
        Assert.False(ListenerSyntax.TryParse(text, out ListenerCall call, out var error));
        Assert.Null(call);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
