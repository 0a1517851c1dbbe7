/*
 * Measures what evaluating one timeline costs per frame, without the rest of the engine's frame.
 * Build writes the timeline as YAML and returns the stream names with their track kinds; Run
 * parses the text, creates one object per stream with the component its kind needs, and binds the
 * two by name. The measured step then calls the timeline system directly and seeks back to the
 * start near the end. Afterwards the run must still be playing and have delivered a signal, or it
 * throws.
 */
using System.Globalization;
using System.Text;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Rendering;
using Rozede.Engine.Timeline;
using Rozede.Engine.Ui;

namespace Rozede.Bench;

/// <summary>Per-frame cost of one playing timeline with 50 bound tracks of mixed kinds.</summary>
public static class TimelineBench
{
    const double Duration = 10;

    [BenchCase("timeline", "a 10 s timeline of 50 bound tracks (transform keys, activation, animation, fade, light, text, signals) evaluated once a frame")]
    public static void Run(BenchContext ctx)
    {
        using var rt = new Runtime();
        Runtime.Current = rt;
        var (yaml, streams) = Build();
        var host = new SceneObject("Cutscene");
        var player = host.AddComponent<TimelinePlayer>();
        player.playableAsset = TimelineAssets.Parse(yaml, "timelines/bench.yaml");
        player.wrapMode = TimelineWrapMode.Hold;
        int signals = 0;
        // Transform and activation tracks get no component here, as they act on the bound object
        // itself.
        foreach (var (stream, kind) in streams)
        {
            var o = new SceneObject(stream);
            switch (kind)
            {
                case TrackKind.Animation: o.AddComponent<AnimationController>(); break;
                case TrackKind.Fade: o.AddComponent<UiGroup>(); break;
                case TrackKind.Light: o.AddComponent<DirectionalLight>(); break;
                case TrackKind.Text: o.AddComponent<TextLabel>(); break;
                case TrackKind.Signal:
                    // The name must match the "Tick" of the markers written by Build; without a
                    // match the counter stays 0 and the check after the measurement throws.
                    var r = new SignalReaction { signal = "Tick" };
                    r.OnSignal.AddListener(() => signals++);
                    o.AddComponent<SignalReceiver>().reactions.Add(r);
                    break;
            }
            player.SetGenericBinding(stream, o);
        }
        player.Play();
        var system = TimelineSystem.For(rt);
        Console.WriteLine($"timeline: {player.playableAsset.Tracks.Length} tracks, {player.playableAsset.Tracks.Sum(t => t.Clips.Length + t.Keys.Length + t.Markers.Length)} clips, keys and markers, {Duration} s, looped by a seek back to 0");

        var stats = ctx.Measure(() =>
        {
            // The margin of 0.01 s, less than one 1/60 s step, lets a time that rounding leaves
            // just short of 10 count as the end.
            if (player.time >= Duration - 0.01) player.time = 0;   // a seek back: rewinds every clip
            system.Animate(1f / 60f);
        });
        if (player.state != PlayState.Playing || signals == 0)
            throw new InvalidOperationException("the timeline did not play through its tracks");
        stats.Print("timeline frame");
    }

    /// <summary>15 transform tracks of 6 keys, 10 activation, 10 animation, 5 fade, 4 light, 3 text and 3 signal tracks.</summary>
    static (string yaml, List<(string, TrackKind)> streams) Build()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder($"duration: {Duration.ToString(inv)}\ntracks:\n");
        var streams = new List<(string, TrackKind)>();
        // Names streams in the order they are added, S0 to S49, and records the same name in the
        // YAML and in the list, so that Run can bind every track. The body must already carry its
        // own indentation.
        void Track(string kind, TrackKind k, string body)
        {
            string s = $"S{streams.Count}";
            streams.Add((s, k));
            sb.Append($"  - kind: {kind}\n    stream: {s}\n{body}");
        }
        // Splits the duration into n equal slots and fills the first 80% of each, so that clips
        // start and end with gaps between them. For n = 4 the slots are 2.5 s long and the clips
        // run 0 to 2, 2.5 to 4.5, 5 to 7 and 7.5 to 9.5. The text from extra goes inside the
        // braces and has to start with a comma.
        string Clips(int n, Func<int, string> extra)
        {
            var b = new StringBuilder("    clips:\n");
            double len = Duration / n;
            for (int i = 0; i < n; i++)
                b.Append(FormattableString.Invariant($"      - {{ start: {i * len}, end: {i * len + len * 0.8}{extra(i)} }}\n"));
            return b.ToString();
        }
        for (int t = 0; t < 15; t++)
        {
            // Six keys two seconds apart, at 0, 2, 4, 6, 8 and 10, cover the whole duration, so a
            // transform track has a pair of keys around every moment.
            var b = new StringBuilder("    keys:\n");
            for (int i = 0; i < 6; i++)
                b.Append(FormattableString.Invariant($"      - {{ time: {i * 2}, position: [{i}, 0, {t}], rotation: [0, {i * 30}, 0] }}\n"));
            Track("transform", TrackKind.Transform, b.ToString());
        }
        for (int t = 0; t < 10; t++) Track("activation", TrackKind.Activation, Clips(4, _ => ""));
        for (int t = 0; t < 10; t++) Track("animation", TrackKind.Animation, Clips(5, i => $", parameters: {{ Walk: {i % 2}, Turn: 0.5 }}, triggers: [Go]"));
        for (int t = 0; t < 5; t++) Track("fade", TrackKind.Fade, Clips(3, i => ", from: 0, to: 1"));
        for (int t = 0; t < 4; t++) Track("light", TrackKind.Light, Clips(2, i => ", from: 1, to: 0.3, color: [1, 0.5, 0.2]"));
        for (int t = 0; t < 3; t++) Track("text", TrackKind.Text, Clips(4, i => $", text: line{i}"));
        for (int t = 0; t < 3; t++)
        {
            var b = new StringBuilder("    markers:\n");
            // Markers fall at 0.1, 1.3 and so on up to 8.5 s, all inside the duration; three such
            // tracks hold 24 markers.
            for (int i = 0; i < 8; i++) b.Append(FormattableString.Invariant($"      - {{ time: {i * 1.2 + 0.1}, signal: Tick }}\n"));
            Track("signal", TrackKind.Signal, b.ToString());
        }
        return (sb.ToString(), streams);
    }
}
