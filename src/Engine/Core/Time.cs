namespace GrooveSquad.Engine.Core;

/// <summary>Game time (scaled) and real time of the running host.</summary>
public static class Time
{
    /// <summary>Real frame times above this are cut, so a stall does not make game logic leap.</summary>
    public const float MaximumDeltaTime = 0.333f;

    public static float DeltaTime => EngineWorld.Current.DeltaTime;
    public static float UnscaledDeltaTime => EngineWorld.Current.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static double Elapsed => EngineWorld.Current.Elapsed;
    public static double UnscaledElapsed => EngineWorld.Current.UnscaledElapsed;
    public static long FrameCount => EngineWorld.Current.FrameCount;

    public static float TimeScale
    {
        get => EngineWorld.Current.TimeScale;
        set
        {
            var w = EngineWorld.Current;
            if (value < 0 || float.IsNaN(value)) { Log.Error($"Invalid time scale {value}; keeping {w.TimeScale}"); return; }
            w.TimeScale = value;
        }
    }

    internal static void Advance(double realSeconds)
    {
        var w = EngineWorld.Current;
        float real = (float)Math.Clamp(realSeconds, 0, MaximumDeltaTime);
        w.UnscaledDeltaTime = real;
        w.DeltaTime = real * w.TimeScale;
        w.UnscaledElapsed += real;
        w.Elapsed += w.DeltaTime;
        w.FrameCount++;
    }
}
