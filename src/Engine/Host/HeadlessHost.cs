namespace Tavro.Engine.Host;

/// <summary>Runs the game without a window or sound device: each frame is exactly 1/60 s of game time with one physics step.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static void Run(Session session)
    {
        session.Begin(live: null);
        // Without a frame limit the run lasts until SIGTERM (or the replay's end plus a little).
        while (!session.StopRequested)
        {
            session.Frame(FrameTime, fixedOneStep: true);
            session.MixHeadless(FrameTime);
        }
        session.Finish();
    }
}
