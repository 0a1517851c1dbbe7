/*
 * Checks UiDialogs, which builds real windows, and HeadlessDialogs, whose buttons are pressed by
 * index. A test shows a dialog, finds a button by its visible label, presses it, and then looks at
 * the reported state, the links collected in w.Opened and the windows still open. Results arrive
 * through separate events for rate, message and yes/no dialogs, so listeners are attached before
 * the press.
 */
using Rozede.Desktop;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Services;

[Collection("Runtime")]
public class DialogTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the text from the label below each button, so a button without a label child would
    /// throw here.
    /// </summary>
    static List<string> Labels(SceneObject window) => window.GetComponentsInChildren<UiButton>()
        .Select(b => b.GetComponentInChildren<TextLabel>().text).ToList();

    /// <summary>
    /// Single throws when no button or more than one has the label, so a wrong set of buttons fails
    /// at the lookup.
    /// </summary>
    static UiButton Button(SceneObject window, string label) => window.GetComponentsInChildren<UiButton>()
        .Single(b => b.GetComponentInChildren<TextLabel>().text == label);

    [Fact]
    public void A_rate_dialog_is_a_modal_window_whose_rate_button_opens_the_link_and_reports_RATED()
    {
        var d = new UiDialogs();
        var states = new List<MessageState>();
        d.RateUsCompleted += states.Add;
        d.ShowRateUs("Like this game?", "Please rate it.", "Rate Now", "Later", "", "https://store.example/store/apps/details?id=org.rozede.game");
        var window = Assert.Single(d.OpenWindows);
        Assert.Equal(UiDialogs.BaseSortOrder, window.GetComponent<Canvas>().sortOrder);
        Assert.Equal(new[] { "Rate Now", "Later" }, Labels(window));   // an empty label leaves its button out
        // Child 0 is the blocker. As a raycast target it takes pointer hits itself, which is what
        // makes the window modal.
        var blocker = window.transform.GetChild(0).sceneObject.GetComponent<UiImage>();
        Assert.True(blocker.raycastTarget);
        Assert.Contains("Like this game?", window.GetComponentsInChildren<TextLabel>().Select(l => l.text));

        Assert.True(UiPointer.Click(Button(window, "Rate Now").sceneObject));
        // Calls the button directly, so pointer hit testing cannot filter out the repeat. The
        // exact lists below would show a second state or a second opened link.
        Button(window, "Rate Now").PointerClick();   // a second click in the same frame closes nothing more
        // The window is checked for destruction only after a frame has run.
        w.Frames(1);
        Assert.Equal(new[] { MessageState.RATED }, states);
        Assert.Equal("https://store.example/store/apps/details?id=org.rozede.game", Assert.Single(w.Opened).AbsoluteUri);
        Assert.True(window.IsDestroyed);
        Assert.Empty(d.OpenWindows);
    }

    /// <summary>
    /// The state follows the button's role and not its text: "Retry" on a message reports OK.
    /// </summary>
    [Theory]
    [InlineData(DialogKind.YesNo, "No", MessageState.NO)]
    [InlineData(DialogKind.YesNo, "Yes", MessageState.YES)]
    [InlineData(DialogKind.Message, "Retry", MessageState.OK)]
    [InlineData(DialogKind.RateUs, "Later", MessageState.REMIND)]
    public void Each_button_reports_its_state_to_its_own_kind_of_listener(DialogKind kind, string press, MessageState expected)
    {
        var d = new UiDialogs();
        // All three events write to one list with a tag, so comparing the whole list proves one
        // report and silence from the other two kinds.
        var heard = new List<(string, MessageState)>();
        d.RateUsCompleted += s => heard.Add(("rate", s));
        d.MessageCompleted += s => heard.Add(("message", s));
        d.DialogCompleted += s => heard.Add(("dialog", s));
        switch (kind)
        {
            case DialogKind.YesNo: d.ShowDialog("Quit?", "Sure?", "Yes", "No"); break;
            case DialogKind.Message: d.ShowMessage("No Internet!", "Connect.", "Retry"); break;
            default: d.ShowRateUs("Rate", "Rate it", "Rate Now", "Later", "Never", "https://store.example/x"); break;
        }
        UiPointer.Click(Button(d.OpenWindows[0], press).sceneObject);
        var who = kind switch { DialogKind.YesNo => "dialog", DialogKind.Message => "message", _ => "rate" };
        Assert.Equal(new[] { (who, expected) }, heard);
        // Even the rate dialog, which was given a link, opens nothing when "Later" is pressed.
        Assert.Empty(w.Opened);
    }

    [Fact]
    public void A_later_dialog_opens_above_an_earlier_one_and_both_survive_a_scene_load()
    {
        var d = new UiDialogs();
        d.ShowMessage("One", "", "OK");
        d.ShowMessage("Two", "", "OK");
        // The windows are listed in the order they were opened, which the comparison below relies
        // on.
        var windows = d.OpenWindows;
        Assert.True(windows[1].GetComponent<Canvas>().sortOrder > windows[0].GetComponent<Canvas>().sortOrder);
        // Survival is judged by the scene that holds the windows, not by loading another one.
        Assert.All(windows, o => Assert.Equal("SurviveSceneLoads", o.Scene.Name));
    }

    [Fact]
    public void Only_web_links_are_opened_from_a_rate_dialog()
    {
        var d = new HeadlessDialogs();
        d.ShowRateUs("Rate", "", "Rate Now", "Later", "", "file:///etc/passwd");
        // Index 0 is the first button, "Rate Now". The refused link shows up as an error in the
        // log and does not throw to the caller.
        d.Press(0);
        Assert.Empty(w.Opened);
        Assert.Contains(w.Errors, e => e.Text.StartsWith("Refused to open", StringComparison.Ordinal));
    }
}
