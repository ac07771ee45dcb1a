namespace GrooveSquad.Engine.Core;

/// <summary>Game time (scaled) and real time of the running host.</summary>
public static class Time
{
    /// <summary>Real frame times above this are cut, so a stall does not make game logic leap.</summary>
    public const float MaximumDeltaTime = 0.333f;

    private static float _timeScale = 1f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static double Elapsed { get; private set; }
    public static double UnscaledElapsed { get; private set; }
    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) { Log.Error($"Invalid time scale {value}; keeping {_timeScale}"); return; }
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        Elapsed = UnscaledElapsed = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }

    internal static void Advance(double realSeconds)
    {
        float real = (float)Math.Clamp(realSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        UnscaledElapsed += real;
        Elapsed += DeltaTime;
        FrameCount++;
    }
}
