using System.Globalization;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Hosting;

/// <summary>
/// Writes what the player does, frame by frame, as an input script (axes, presses, releases and
/// clicks on UI elements), so the run can be played again exactly with <c>--input</c>. The host
/// calls <see cref="BeforeFrame"/> with the input the coming frame will latch; clicks are taken
/// from the pointer between frames (a click that game code makes inside a frame comes again by
/// itself when the input that caused it is played).
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly Runtime rt;
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly HashSet<string> held = new(StringComparer.Ordinal);
    readonly Func<int> nextFrame;
    readonly Func<bool> inFrame;
    public int Lines { get; private set; }

    public InputRecorder(TextWriter writer, Runtime rt, Func<int> nextFrame, Func<bool> inFrame)
    {
        this.writer = writer;
        this.rt = rt;
        this.nextFrame = nextFrame;
        this.inFrame = inFrame;
        writer.WriteLine("# Recorded with --record; play it again with --input (same scene and switches).");
        UiPointerSystem.For(rt).Clicked += OnClicked;
    }

    void OnClicked(SceneObject target)
    {
        if (inFrame() || target == null) return;
        Click(nextFrame(), target.Path);
    }

    /// <summary>A click to write as it is (a scripted click being fed).</summary>
    public void Click(int frame, string path) => Line(frame, "click", Quote(path));

    /// <summary>Writes the changes since the last frame: buttons first (in a stable order), then axes.</summary>
    public void BeforeFrame(int frame, InputState input)
    {
        var names = new SortedSet<string>(held, StringComparer.Ordinal);
        foreach (var n in input.Held) names.Add(n);
        foreach (var n in input.ChangedSinceLatch) names.Add(n);
        foreach (var n in names)
        {
            bool was = held.Contains(n), now = input.Held.Contains(n);
            bool pressed = input.PressedSinceLatch(n), released = input.ReleasedSinceLatch(n);
            if (!was && now) Line(frame, "press", Quote(n));
            else if (was && !now) Line(frame, "release", Quote(n));
            else if (!was && !now && pressed) { Line(frame, "press", Quote(n)); Line(frame, "release", Quote(n)); }
            else if (was && now && released) { Line(frame, "release", Quote(n)); Line(frame, "press", Quote(n)); }
        }
        held.Clear();
        foreach (var n in input.Held) held.Add(n);

        var axisNames = new SortedSet<string>(axes.Keys, StringComparer.Ordinal);
        foreach (var k in input.RawAxes.Keys) axisNames.Add(k);
        foreach (var n in axisNames)
        {
            float now = input.RawAxes.TryGetValue(n, out var v) ? v : 0f;
            float was = axes.TryGetValue(n, out var w) ? w : 0f;
            if (now.Equals(was)) continue;
            Line(frame, "axis", Quote(n) + " " + now.ToString("R", CultureInfo.InvariantCulture));
            if (now == 0f) axes.Remove(n); else axes[n] = now;
        }
    }

    void Line(int frame, string kind, string rest)
    {
        writer.WriteLine(frame.ToString(CultureInfo.InvariantCulture) + " " + kind + " " + rest);
        Lines++;
    }

    static string Quote(string name) => InputScript.Quote(name);

    public void Dispose()
    {
        UiPointerSystem.For(rt).Clicked -= OnClicked;
        writer.Flush();
    }
}
