using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class ScrollViewTests : UiFixture
{
    // A 400 x 300 viewport in the middle of the window, with 1000 reference pixels of content
    // anchored to its top edge, and a button in the content's first row.
    (ScrollView view, UiRect content, List<string> clicks) MakeList()
    {
        var canvas = MakeCanvas();
        var viewObj = MakeImage("View", canvas, new(400, 300));
        var view = viewObj.AddComponent<ScrollView>();
        var contentObj = MakeRect("Content", viewObj, new(0, 1000), Vector2.Zero, new(0, 1), new(1, 1), new(0.5f, 1));
        var content = contentObj.GetComponent<UiRect>();
        view.content = content;
        var row = MakeRect("Row1", contentObj, new(380, 80), new(0, -50), new(0.5f, 1), new(0.5f, 1));
        row.AddComponent<UiImage>();
        var clicks = new List<string>();
        row.AddComponent<UiButton>().onClick.AddListener(() => clicks.Add("Row1"));
        return (view, content, clicks);
    }

    // The viewport's top edge is at window y 390; the first row's centre 50 below it.
    static readonly Vector2 RowCentre = new(960, 440);

    [Fact]
    public void Dragging_scrolls_the_content_and_stops_at_both_ends()
    {
        var (_, content, clicks) = MakeList();
        Mouse(RowCentre, true);
        Mouse(RowCentre + new Vector2(0, -200), true);   // finger up: content follows, shows what is below
        Assert.Equal(200f, content.anchoredPosition.Y, 3);
        Mouse(RowCentre + new Vector2(0, -2000), true);
        Assert.Equal(700f, content.anchoredPosition.Y, 3);   // 1000 of content in a 300 viewport
        Mouse(RowCentre + new Vector2(0, 2000), true);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Mouse(RowCentre + new Vector2(0, 2000), false);
        Assert.Empty(clicks);   // the drag took the press away from the button
    }

    [Fact]
    public void A_small_wobble_still_clicks_the_button_inside()
    {
        var (_, content, clicks) = MakeList();
        Mouse(RowCentre, true);
        Mouse(RowCentre + new Vector2(3, 5), true);
        Mouse(RowCentre + new Vector2(3, 5), false);
        Assert.Single(clicks);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse_only()
    {
        var (view, content, _) = MakeList();
        Pointer.Process(Ref, new[] { new PointerSample(0, RowCentre, false) }, wheel: -2f, wheelPosition: RowCentre);
        Assert.Equal(2 * view.scrollSensitivity, content.anchoredPosition.Y, 3);
        Pointer.Process(Ref, new[] { new PointerSample(0, RowCentre, false) }, wheel: 10f, wheelPosition: RowCentre);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Pointer.Process(Ref, new[] { new PointerSample(0, new Vector2(50, 50), false) }, wheel: -2f, wheelPosition: new Vector2(50, 50));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_rests_at_the_top()
    {
        var (view, content, _) = MakeList();
        content.sizeDelta = new Vector2(0, 100);
        content.anchoredPosition = new Vector2(0, 55);
        view.Clamp(Ref);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Scrolling_clamps_the_same_way_at_another_window_size()
    {
        var (view, content, _) = MakeList();
        view.ScrollBy(new Vector2(0, 5000), Hd);
        Assert.Equal(700f, content.anchoredPosition.Y, 2);
        // A horizontal drag does nothing to a vertical list.
        view.ScrollBy(new Vector2(300, 0), Hd);
        Assert.Equal(0f, content.anchoredPosition.X);
    }
}
