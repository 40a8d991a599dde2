using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Host;

namespace Tavro;

public static class Program
{
    /// <summary>What the hosts say about this program: help text, window title, recordings, messages.</summary>
    public static HostProfile Profile { get; } = new(
        Name: "Tavro",
        Command: "tavro",
        Description: "a side-scrolling run-and-gun platform game.",
        DefaultLevel: "level1",
        OwnScenes: $"\"{ArsenalScene.Name}\" (300 shots in flight, 20 explosions a second) and \"{HordeScene.Name}\" (100 enemies\n"
            + "                      against an untouchable hero; \"hordeN\" has N, up to 1,000) are the combat benchmarks",
        Controls: ControlLines(),
        MenuScene: Game.GameShell.TitleScene);

    // From the action map itself, so the help cannot drift from the bindings.
    private static string[] ControlLines()
    {
        var lines = new string[(int)Game.GameAction.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            var a = (Game.GameAction)i;
            string keys = Game.Controls.Keys(a), pad = Game.Controls.Pad(a);
            lines[i] = $"{Game.Controls.Label(a) + ":",-38}{(keys.Length > 0 ? keys : "-")}{(pad.Length > 0 ? "; pad " + pad : "")}";
        }
        return lines;
    }

    /// <summary>Names another assets folder (a packaged build, a test's copy); else the one beside the program is found.</summary>
    public const string AssetsVariable = "TAVRO_ASSETS";

    /// <summary>
    /// A plain build compiles everything on first call: loading's and the first frame's code compiles beside the main
    /// thread instead, the physics step first (the warm-up steps it before anything loads), the engine's loaders and
    /// the game's components while the level loads. A published build has its code precompiled but the physics
    /// library's, and there the threads measured slower on a busy machine (they contend with the main thread for
    /// the runtime's locks), so it does without.
    /// </summary>
    private static void StartPrecompiling() => Precompiler.Start(
        (typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, new[]
        {
            "nkast.Aether.Physics2D.Dynamics.World", "nkast.Aether.Physics2D.Dynamics.ContactManager",
            "nkast.Aether.Physics2D.Dynamics.Island", "nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver",
            "nkast.Aether.Physics2D.Dynamics.Contacts.Contact", "nkast.Aether.Physics2D.Collision.Collision",
            "nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase", "nkast.Aether.Physics2D.Dynamics.Body",
            "nkast.Aether.Physics2D.Dynamics.Fixture",
        }),
        (typeof(Runtime).Assembly, Array.Empty<string>()),
        (typeof(Game.GameSetup).Assembly, Array.Empty<string>()),
        (typeof(Session).Assembly, Array.Empty<string>()));

    public static int Main(string[] args)
    {
        // From the first moment: a signal while loading stops the run cleanly once loading is done.
        using var signals = new StopSignals();
#if !READY_TO_RUN
        StartPrecompiling();
#else
        Engine.Physics.PhysicsWorld.CompileAhead();
#endif
        var assets = Environment.GetEnvironmentVariable(AssetsVariable);
        if (!string.IsNullOrEmpty(assets) && Directory.Exists(assets)) Assets.Root = assets;

        HostOptions options;
        try { options = HostOptions.Parse(args, Profile); }
        catch (UsageException e)
        {
            Console.Error.WriteLine(Profile.Message($"{e.Message} (see --help)"));
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(options.HelpText);
            return 0;
        }
        Session session;
        try
        {
            var load = System.Diagnostics.Stopwatch.StartNew();
            // Played ahead before this run's own engine is set up, which then starts from scratch.
            var ghost = options.Ghost != null ? GhostMaker.Make(options, signals) : null;
            if (options.Ghost != null && ghost == null)
                Console.Error.WriteLine(Profile.Message($"--ghost: {FilePaths.QuotePath(options.Ghost)} plays no run of a hero to race; no ghost this run"));
            var runtime = Boot.CreateRuntime(options);
            session = new Session(options, runtime, signals);
            if (!Boot.SetUpShell(options, session)) return 2;
            Game.GameShell.FileGhost = ghost;
            Boot.Attach(session);
            // Play runs alone on its thread from the first frame on.
            session.FrameObservers.Add(Precompiler.Stop);
            runtime.LoadNow(options.StartScene);
            session.LoadMs = load.Elapsed.TotalMilliseconds;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(Profile.Message(e.Message));
            return 2;
        }
        catch (GhostMaker.AlreadySaid)
        {
            return 2;
        }
        // Asked only now: a mistake in the command line or the content is the cause a user can fix first.
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            session.Dispose();
            Console.Error.WriteLine(Profile.Message("no display: DISPLAY (or WAYLAND_DISPLAY) is not set; run with --headless to play without a window"));
            return 1;
        }

        using (session)
        {
            if (options.Headless) HeadlessHost.Run(session);
            else
            {
                int code = Boot.RunWindowed(session);
                if (code != 0) return code;
            }
            if (!session.OutputsWritten) return 1;
        }
        return 0;
    }
}
