namespace Loopvale.Engine.Core;

/// <summary>
/// The engine's three clocks: frame time, scaled game time and real time since start-up.
/// The loop advances them; tests drive them by stepping the loop.
/// </summary>
public static class EngineTime
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start-up, in seconds.</summary>
    public static float Time => (float)s_Time;

    /// <summary>Unscaled game time since start-up, in seconds.</summary>
    public static float UnscaledTime => (float)s_UnscaledTime;

    /// <summary>Scaled game time in double precision.</summary>
    public static double TimeAsDouble => s_Time;

    /// <summary>Real time since start-up, in seconds; runs on whatever the time scale.</summary>
    public static float RealtimeSinceStartup => (float)s_Realtime;

    /// <summary>Real time since start-up in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => s_Realtime;

    /// <summary>Factor applied to frame time for the game clock (0 pauses it).</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value < 0 ? 0 : value;
    }

    /// <summary>Number of frames stepped since start-up.</summary>
    public static int FrameCount { get; private set; }

    // Summed in double: a float sum of 1/60 s frames falls short of 1 s after 60 frames and drifts further.
    private static double s_Time;
    private static double s_UnscaledTime;
    private static double s_Realtime;
    private static float s_TimeScale = 1f;

    internal static void Advance(float dt, float realDt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * s_TimeScale;
        s_UnscaledTime += dt;
        s_Time += DeltaTime;
        s_Realtime += realDt;
    }

    internal static void AdvanceRealtime(double seconds) => s_Realtime += seconds;

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        s_Time = 0;
        s_UnscaledTime = 0;
        s_Realtime = 0;
        s_TimeScale = 1f;
        FrameCount = 0;
    }
}
