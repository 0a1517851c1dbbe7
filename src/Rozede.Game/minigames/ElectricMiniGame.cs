using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Cut a number of wires: the first cut hides the hint hand, the last one puts the mini-game away 1 s later.</summary>
public class ElectricMiniGame : Component
{
    public int wireCount = 8;
    [NotSerialized] public int cutCount;
    public SceneObject hand;

    protected override void BeforeFirstFrame()
    {
        if (hand == null) DebugLog.Warning("ElectricMiniGame: no hand (hint) is set; nothing shows where to cut.", this);
    }

    public void WireCut()
    {
        if (hand != null) hand.SetActive(false);
        cutCount++;
        if (cutCount >= wireCount) CallLater(nameof(DisableMiniGame), 1f);
    }

    public void DisableMiniGame() => sceneObject.SetActive(false);
}

/// <summary>
/// The board of wires: click a wire to cut it, or pick one with "Horizontal" (keys, stick) and cut
/// it with the Action button. Each cut is told to the mini-game; when it has counted all of them,
/// <see cref="OnAllCut"/> fires once.
/// </summary>
public class WireBoard : Component
{
    public ElectricMiniGame miniGame;
    public Wire[] wires = Array.Empty<Wire>();
    /// <summary>Frame drawn around the wire the keys or stick point at.</summary>
    public UiRect selection;
    public BoundEvent OnAllCut = new();
    [NotSerialized] public int selected;

    bool axisHeld, finished;

    protected override void BeforeFirstFrame()
    {
        if (miniGame == null) DebugLog.Error("WireBoard: no miniGame (ElectricMiniGame) is set; cut wires are not counted.", this);
        if (wires == null || wires.Length == 0) DebugLog.Error("WireBoard: no wires are set; there is nothing to cut.", this);
        foreach (var w in wires ?? Array.Empty<Wire>()) if (w != null) w.board = this;
        Select(FirstWhole(0, 1));
    }

    protected override void WhenEnabled() => finished = false;

    protected override void EachFrame()
    {
        if (wires == null || wires.Length == 0) return;
        float h = Input.GetAxis("Horizontal");
        if (MathF.Abs(h) > 0.5f)
        {
            if (!axisHeld) Select(FirstWhole(selected + MathF.Sign(h), (int)MathF.Sign(h)));
            axisHeld = true;
        }
        else axisHeld = false;
        if (Input.GetButtonDown("Action") && selected >= 0 && selected < wires.Length && wires[selected] != null)
            wires[selected].Cut();
    }

    internal void Cut(Wire w)
    {
        if (miniGame != null) miniGame.WireCut();
        int i = Array.IndexOf(wires, w);
        if (i == selected) Select(FirstWhole(i + 1, 1));
        if (!finished && miniGame != null && miniGame.cutCount >= miniGame.wireCount)
        {
            finished = true;
            OnAllCut.Invoke();
        }
    }

    int FirstWhole(int from, int dir)
    {
        int n = wires.Length;
        if (n == 0) return -1;
        if (dir == 0) dir = 1;
        for (int k = 0; k < n; k++)
        {
            int i = (((from + dir * k) % n) + n) % n;
            if (wires[i] != null && !wires[i].isCut) return i;
        }
        return -1;
    }

    void Select(int i)
    {
        selected = i;
        if (selection == null) return;
        bool show = i >= 0 && wires[i] != null;
        selection.sceneObject.SetActive(show);
        if (show)
        {
            var r = wires[i].GetComponent<UiRect>();
            if (r != null) selection.anchoredPosition = r.anchoredPosition;
        }
    }
}

/// <summary>One wire of a <see cref="WireBoard"/>: whole until cut (by its button or the board), then shown in two pieces.</summary>
public class Wire : Component
{
    public SceneObject whole;
    public SceneObject cut;
    [NotSerialized] public bool isCut;
    internal WireBoard board;

    protected override void WhenCreated()
    {
        var button = GetComponent<UiButton>();
        if (button != null) button.onClick.AddListener(Cut);
    }

    public void Cut()
    {
        if (isCut) return;
        isCut = true;
        if (whole != null) whole.SetActive(false);
        if (cut != null) cut.SetActive(true);
        var button = GetComponent<UiButton>();
        if (button != null) button.interactable = false;
        if (board != null) board.Cut(this);
        else DebugLog.Warning("Wire: not on a WireBoard; the cut is not counted.", this);
    }
}
