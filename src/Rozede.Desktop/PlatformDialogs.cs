using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// Dialogs drawn as modal windows of the game: a dimmed screen that takes every click, a panel
/// with the title, the message and one button per non-empty label. A later dialog opens on top
/// of an earlier one.
/// </summary>
public sealed class UiDialogs : DialogServiceBase
{
    public const int BaseSortOrder = 1100;
    readonly List<SceneObject> open = new();

    /// <summary>The dialogs on screen, oldest first.</summary>
    public IReadOnlyList<SceneObject> OpenWindows => open.Where(o => o != null).ToList();

    protected override void Open(DialogRequest request)
    {
        open.RemoveAll(o => o == null);
        var root = PlatformUi.Root("~Dialog " + request.Title, BaseSortOrder + open.Count);
        open.Add(root);
        PlatformUi.Blocker(root, PlatformUi.Dim);
        var panel = PlatformUi.Box(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 520), PlatformUi.Panel);
        PlatformUi.Label(panel, "Title", request.Title, new Vector2(0, 170), new Vector2(920, 90), 60, Color.white, true);
        PlatformUi.Label(panel, "Message", request.Message, new Vector2(0, 40), new Vector2(900, 160), 38, new Color(0.85f, 0.88f, 0.94f));

        var buttons = new List<int>();
        for (int i = 0; i < request.Buttons.Length; i++)
            if (!string.IsNullOrEmpty(request.Buttons[i])) buttons.Add(i);
        // A dialog always has a way out, even if every label was empty.
        if (buttons.Count == 0) buttons.Add(-1);
        // Esc answers the way the cancel button would: "Later" of the rate dialog, "No", or the only button.
        int cancel = CancelButton(request.Kind, buttons);
        var escape = root.AddComponent<UiCancel>();
        escape.priority = BaseSortOrder + open.Count;
        escape.onCancel.AddListener(() => Answer(root, request, cancel));
        float width = 280, gap = 40;
        float total = buttons.Count * width + (buttons.Count - 1) * gap;
        for (int k = 0; k < buttons.Count; k++)
        {
            int index = buttons[k];
            var label = index >= 0 ? request.Buttons[index] : "Close";
            float x = -total / 2 + width / 2 + k * (width + gap);
            var color = k == 0 ? PlatformUi.Accent : PlatformUi.Muted;
            PlatformUi.Button(panel, "Button" + k, label, new Vector2(x, -170), new Vector2(width, 100), color,
                () => Answer(root, request, index));
        }
    }

    /// <summary>The button Esc stands for, among the ones shown.</summary>
    public static int CancelButton(DialogKind kind, IReadOnlyList<int> shown)
    {
        int wanted = kind switch { DialogKind.RateUs => 1, DialogKind.YesNo => 1, _ => 0 };
        return shown.Contains(wanted) ? wanted : shown[^1];
    }

    void Answer(SceneObject window, DialogRequest request, int button)
    {
        // Two clicks in one frame close it once.
        if (window == null || !open.Remove(window)) return;
        EngineObject.Destroy(window);
        Complete(request, button >= 0 ? StateOfButton(request.Kind, button) : MessageState.CLOSED);
    }
}
