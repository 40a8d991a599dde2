using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;
using Tavro.Engine.Host;

namespace Tavro;

/// <summary>
/// --ghost: plays the replay ahead, headless, as `--headless --replay FILE --level LEVEL` would play it (its own
/// header's controls, seed 1, the shipped settings, no profile; from the title with --menu when it was recorded
/// there), and keeps the hero's track of that run, up to the exit or the replay's end. It is a runtime of its own on a thread of its own (the thread's current runtime holds
/// all the run state), made before the run's; only the track comes back, and its scene is torn down when done.
/// </summary>
public static class GhostMaker
{
    /// <summary>The replay was refused and the line saying why is out (a bad header): the run stops with exit 2.</summary>
    public sealed class AlreadySaid : Exception { }

    /// <summary>Frames a replay played ahead may take at most: the longest track.</summary>
    public const int MaxFrames = Game.GhostTrack.MaxFrames;

    /// <summary>The track of the replay's run; a bad replay throws <see cref="ContentException"/> (or a usage error, said as one line).</summary>
    public static Game.GhostTrack? Make(HostOptions run, StopSignals? signals)
    {
        string level = run.LevelGiven ? run.Level : run.Profile.DefaultLevel;
        // A recording made from the title plays from the title, and its track is of the level it started.
        var args = Boot.StartsAtTitle(run.Ghost!)
            ? new[] { "--headless", "--replay", run.Ghost!, "--menu" }
            : new[] { "--headless", "--replay", run.Ghost!, "--level", level };
        Game.GhostTrack? track = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { track = Play(HostOptions.Parse(args, run.Profile), signals); }
            catch (Exception e) { failure = e; }
        }, 16 * 1024 * 1024) { Name = "ghost", IsBackground = true };
        thread.Start();
        thread.Join();
        // A bad replay is said as --replay would say it (it names the file); the rest is what it was.
        if (failure is AlreadySaid) throw failure;
        if (failure is UsageException u) throw new ContentException(null, null, u.Message.Replace("--replay", "--ghost"));
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return track;
    }

    private static Game.GhostTrack? Play(HostOptions o, StopSignals? signals)
    {
        var runtime = Boot.CreateRuntime(o);
        var session = new Session(o, runtime, signals);
        try
        {
            if (!Boot.SetUpShell(o, session)) throw new AlreadySaid();
            Game.GameShell.MakingGhost = true;
            runtime.LoadNow(o.StartScene);
            var screen = new System.Numerics.Vector2(o.Width, o.Height);
            session.Begin(live: null);
            // As the headless host plays it (the draw list shapes the camera's view, the mix paces the announcer),
            // stopping at the exit.
            while (!session.StopRequested && Game.GameShell.MadeGhost == null && session.FramesRun < MaxFrames)
            {
                session.Frame(HeadlessHost.FrameTime, fixedOneStep: true, screen);
                session.BuildDrawList(screen);
                session.MixWithoutDevice(HeadlessHost.FrameTime);
                session.EndFrame();
            }
            var bytes = Game.GameShell.MadeGhost ?? StopShort(runtime);
            return bytes == null ? null : Game.GhostTrack.Decode(bytes);
        }
        finally
        {
            Game.GameShell.MakingGhost = false;
            Game.GameShell.MadeGhost = null;
            session.Dispose();
            runtime.SceneSource = null;
            runtime.LoadNow("");
            AudioMixer.Main.Reset();
        }
    }

    // The replay ended before the exit: the run so far is the track, with no finishing time.
    private static byte[]? StopShort(Runtime runtime)
    {
        var scene = runtime.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var rec = scene.GetRoot(i).GetComponentInChildren<Game.GhostRecorder>();
            if (rec == null) continue;
            rec.StopHere();
            return rec.TrackBytes(-1f);
        }
        return null;
    }
}
