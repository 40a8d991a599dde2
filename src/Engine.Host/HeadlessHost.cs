using System.Diagnostics;
using System.Numerics;

namespace Tavro.Engine.Host;

/// <summary>
/// Runs the game without a window or sound device: each frame is exactly 1/60 s of game time with one physics step,
/// and does the CPU work of a window's frame too (the draw list for the screen size, that frame's share of the mix).
/// Back to back by default; paced, frames start 1/60 s apart with the thread idle in between, as under vsync.
/// </summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static void Run(Session session)
    {
        var screen = new Vector2(session.Options.Width, session.Options.Height);
        bool paced = session.Options.Paced;
        long period = Stopwatch.Frequency / 60;
        long next = Stopwatch.GetTimestamp();
        session.Begin(live: null);
        // Without a frame limit the run lasts until SIGTERM (or the replay's end plus a little).
        while (!session.StopRequested)
        {
            if (paced)
            {
                next += period;
                // After a stall, start afresh instead of racing to catch up.
                long now = Stopwatch.GetTimestamp();
                if (now - next > period) next = now;
                WaitUntil(next);
            }
            session.Frame(FrameTime, fixedOneStep: true, screen);
            session.BuildDrawList(screen);
            session.MixWithoutDevice(FrameTime);
            session.EndFrame();
        }
        session.Finish();
    }

    // Sleeps most of the wait and spins the last stretch, so frames start on time without a busy thread.
    private static void WaitUntil(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1));
            else Thread.SpinWait(64);
        }
    }
}
