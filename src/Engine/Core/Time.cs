namespace Tavro.Engine;

/// <summary>Frame time as the game sees it. Scaled values stop while <see cref="TimeScale"/> is 0.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds (a platform setting).</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 60f;
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    /// <summary>Scaled seconds of this frame (the physics step's length inside a physics step).</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game clock in seconds.</summary>
    public static float Now => (float)now;
    public static float UnscaledNow => (float)unscaledNow;
    /// <summary>The clocks in double precision: they are summed in double so an hour of frames does not drift.</summary>
    public static double NowPrecise => now;
    public static double UnscaledNowPrecise => unscaledNow;
    public static long FrameCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }

    private static float timeScale = 1f;
    internal static float frameDelta;
    internal static double now, unscaledNow;

    internal static void Advance(float unscaledDelta, float scaledDelta)
    {
        unscaledNow += unscaledDelta;
        now += scaledDelta;
    }

    internal static void Reset()
    {
        timeScale = 1f; frameDelta = 0; UnscaledDeltaTime = 0; now = 0; unscaledNow = 0; FrameCount = 0; InPhysicsStep = false;
    }
}
