/*
 * Checks the text form of an invocation: a target, a method and at most one literal argument, as
 * in Door.Open(3). The theories cover what TryParse splits out, what it refuses and with which
 * message, and that ToString gives back the text Parse read.
 */
using Rozede.Engine.Hosting;

namespace Rozede.Engine.Tests.Hosting;

public class InvokeCallTests
{
    /// <summary>
    /// A null argument means empty parentheses, while "" means an empty quoted text. The quoted
    /// flag keeps text apart from bare literals. Dots and parentheses may occur in the target:
    /// Door.v2:Door.Open( 3 ) still yields the method Open, with the spaces around 3 removed.
    /// </summary>
    [Theory]
    [InlineData("Activity.ActivityComplete()", "Activity", "ActivityComplete", null, false)]
    [InlineData("Activities/Activity2:Activity.ActivityComplete(2.5)", "Activities/Activity2:Activity", "ActivityComplete", "2.5", false)]
    [InlineData("HUD/Panel.SetActive(false)", "HUD/Panel", "SetActive", "false", false)]
    [InlineData("Sign.Say(\"text\")", "Sign", "Say", "text", true)]
    [InlineData("Sign.Say(\"a (b). \\\"c\\\"\")", "Sign", "Say", "a (b). \"c\"", true)]
    [InlineData("Sign.Say(\"\")", "Sign", "Say", "", true)]
    [InlineData("Level 1/Door.v2:Door.Open( 3 )", "Level 1/Door.v2:Door", "Open", "3", false)]
    [InlineData("Follow.SetTarget(Player/Head)", "Follow", "SetTarget", "Player/Head", false)]
    [InlineData("Door(Clone):Door.Open()", "Door(Clone):Door", "Open", null, false)]
    public void Parses_target_method_and_one_literal(string text, string target, string method, string arg, bool quoted)
    {
        // The error is passed as the assertion message, so a failure shows why the parser refused
        // the text.
        Assert.True(InvokeCall.TryParse(text, out var call, out var error), error);
        Assert.Equal(new InvokeCall(target, method, arg, quoted), call);
    }

    [Theory]
    [InlineData("Activity.ActivityComplete", "is not a call")]
    [InlineData("ActivityComplete()", "is not a call")]
    [InlineData(".ActivityComplete()", "is not a call")]
    [InlineData("Activity.()", "is not a call")]
    [InlineData("Activity.Do it()", "is not a call")]
    [InlineData("Path/:.Go()", "is not a target")]
    [InlineData("Activity.Set(1, 2)", "zero or one argument")]
    [InlineData("Activity.Set(a b)", "zero or one argument")]
    [InlineData("Activity.Set(*)", "an invocation has none")]
    [InlineData("Activity.Say(\"open)", "quotes are not closed")]
    [InlineData("Activity.Say(\"a\" \"b\")", "quotes are not closed")]
    public void Refuses_malformed_calls(string text, string message)
    {
        Assert.False(InvokeCall.TryParse(text, out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// These texts have no optional spaces, since parsing drops them and they could not be printed
    /// back.
    /// </summary>
    [Theory]
    [InlineData("Activity.ActivityComplete()")]
    [InlineData("A/B:Sign.Say(\"say \\\"x\\\"\")")]
    [InlineData("Door.Open(3)")]
    public void Prints_back_what_it_parsed(string text) => Assert.Equal(text, InvokeCall.Parse(text).ToString());
}
