using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Host;

namespace Tavro;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tavro: {e.Message} (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.HelpText);
            return 0;
        }
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("tavro: no display: DISPLAY (or WAYLAND_DISPLAY) is not set; run with --headless to play without a window");
            return 1;
        }

        Session session;
        try
        {
            var load = System.Diagnostics.Stopwatch.StartNew();
            var runtime = Boot.CreateRuntime(options);
            session = new Session(options, runtime);
            Boot.Attach(session);
            runtime.LoadNow(options.Level);
            session.LoadMs = load.Elapsed.TotalMilliseconds;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("tavro: " + e.Message);
            return 2;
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
