using System.Numerics;

namespace Rozede.Engine.Timeline;

/// <summary>What a track drives; fixes the kind of object its stream binds to.</summary>
public enum TrackKind
{
    Activation, Transform, Animation, Signal, Camera, Audio, Fade, Light, Destination, Emission, Text, TimeDilation,
}

/// <summary>One clip of a track: a stretch of timeline time plus the kind's values.</summary>
public sealed class TimelineClip
{
    public double Start { get; internal set; }
    public double End { get; internal set; }
    public double Length => End - Start;

    // Animation
    public string State { get; internal set; }
    public float Fade { get; internal set; } = 0.25f;
    public int Layer { get; internal set; } = -1;
    public (string name, bool isBool, float value)[] Parameters { get; internal set; } = Array.Empty<(string, bool, float)>();
    public string[] Triggers { get; internal set; } = Array.Empty<string>();
    // Camera
    public string Camera { get; internal set; }
    // Audio
    public string Sound { get; internal set; }
    public float Volume { get; internal set; } = 1f;
    // Fade, Light: from/to values; Emission: from/to colours; TimeDilation: Scale
    public float From { get; internal set; }
    public float To { get; internal set; } = 1f;
    public Color? ColorFrom { get; internal set; }
    public Color? ColorTo { get; internal set; }
    public float Scale { get; internal set; } = 1f;
    // Destination
    public Vector3? Destination { get; internal set; }
    public string Target { get; internal set; }
    // Text
    public string Text { get; internal set; }
}

/// <summary>A transform key: the pose the bound object has at <see cref="Time"/>.</summary>
public readonly record struct TransformKey(double Time, Vector3? Position, Quaternion? Rotation);

/// <summary>A point on a signal track: <see cref="Signal"/> is raised on the bound receiver at <see cref="Time"/>.</summary>
public readonly record struct SignalMarker(double Time, string Signal);

public sealed class TimelineTrack
{
    public TrackKind Kind { get; internal set; }
    /// <summary>The name the scene binds an object to ("Player", "Camera", ...); empty: unbound.</summary>
    public string Stream { get; internal set; } = "";
    public int Line { get; internal set; }
    /// <summary>Clips in start order.</summary>
    public TimelineClip[] Clips { get; internal set; } = Array.Empty<TimelineClip>();
    public TransformKey[] Keys { get; internal set; } = Array.Empty<TransformKey>();
    public SignalMarker[] Markers { get; internal set; } = Array.Empty<SignalMarker>();
    /// <summary>Transform track: keys are world poses (true) or local ones.</summary>
    public bool WorldSpace { get; internal set; } = true;
    /// <summary>Animation track: a controller asset given to a bound controller that has none while it plays.</summary>
    public string Controller { get; internal set; }

    /// <summary>The latest time any clip, key or marker of this track reaches.</summary>
    public double End
    {
        get
        {
            double e = 0;
            foreach (var c in Clips) e = Math.Max(e, c.End);
            foreach (var k in Keys) e = Math.Max(e, k.Time);
            foreach (var m in Markers) e = Math.Max(e, m.Time);
            return e;
        }
    }
}

/// <summary>A track's output as the scene sees it: the stream name to bind and what it drives.</summary>
public readonly record struct TimelineOutput(string streamName, TrackKind kind);

/// <summary>A cutscene: tracks over a duration, read from <c>timelines/NAME.yaml</c> (docs/timelines.md).</summary>
public sealed class TimelineAsset
{
    public string Path { get; internal set; } = "";
    public double Duration { get; internal set; }
    public TimelineTrack[] Tracks { get; internal set; } = Array.Empty<TimelineTrack>();

    /// <summary>Every track's output, in file order.</summary>
    public IEnumerable<TimelineOutput> outputs
    {
        get { foreach (var t in Tracks) yield return new TimelineOutput(t.Stream, t.Kind); }
    }
}

/// <summary>Every problem of a timeline file, each as "FILE:LINE: message".</summary>
public sealed class TimelineAssetException : Exception
{
    public IReadOnlyList<string> Problems { get; }

    public TimelineAssetException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }
}
