namespace Tavro.Engine;

/// <summary>
/// Frame time as the game sees it, of the current runtime. Scaled values stop while <see cref="TimeScale"/> is 0.
/// </summary>
public static class Time
{
    internal sealed class State
    {
        public float fixedDelta = 1f / 60f;
        public float timeScale = 1f;
        public float frameDelta, unscaledDelta;
        public double now, unscaledNow;
        public long frameCount;
        public bool inPhysicsStep;

        public void Advance(float unscaledDelta, float scaledDelta)
        {
            unscaledNow += unscaledDelta;
            now += scaledDelta;
        }
    }

    private static State S => RunState.Current.Time;

    /// <summary>Length of one physics step in seconds (a platform setting).</summary>
    public static float FixedDeltaTime { get => S.fixedDelta; set => S.fixedDelta = value; }
    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    /// <summary>Scaled seconds of this frame (the physics step's length inside a physics step).</summary>
    public static float DeltaTime { get { var s = S; return s.inPhysicsStep ? s.fixedDelta : s.frameDelta; } }
    public static float UnscaledDeltaTime => S.unscaledDelta;
    /// <summary>Scaled game clock in seconds.</summary>
    public static float Now => (float)S.now;
    public static float UnscaledNow => (float)S.unscaledNow;
    /// <summary>The clocks in double precision: they are summed in double so an hour of frames does not drift.</summary>
    public static double NowPrecise => S.now;
    public static double UnscaledNowPrecise => S.unscaledNow;
    public static long FrameCount => S.frameCount;
    public static bool InPhysicsStep => S.inPhysicsStep;
}
