namespace Rozede.Engine;

/// <summary>Game and real time of the current frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame; in a physics step, the fixed step.</summary>
    public static float FrameTime => Runtime.Current.FrameTimeNow;
    /// <summary>Unscaled seconds of this frame as measured by the host.</summary>
    public static float RealFrameTime => Runtime.Current.RealFrameTime;
    /// <summary>Any value, including 0 (frozen) and tiny values such as 1e-8.</summary>
    public static float TimeScale { get => Runtime.Current.TimeScale; set => Runtime.Current.TimeScale = value; }
    public static float FixedStep { get => Runtime.Current.FixedStep; set => Runtime.Current.FixedStep = value; }
    public static int TargetFrameRate { get => Runtime.Current.TargetFrameRate; set => Runtime.Current.TargetFrameRate = value; }
    public static long FrameCount => Runtime.Current.FrameCount;
    /// <summary>Game seconds since the runtime started.</summary>
    public static double GameSeconds => Runtime.Current.GameTime;
    /// <summary>Real seconds since the runtime started.</summary>
    public static double RealSeconds => Runtime.Current.RealTime;
    public static bool InPhysicsStep => Runtime.Current.InFixedStep;
    /// <summary>Largest real frame time that game time follows; longer frames are cut to it.</summary>
    public const float MaxFrameTime = 1f / 3f;
}
