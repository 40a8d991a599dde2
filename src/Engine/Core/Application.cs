namespace Tavro.Engine;

/// <summary>
/// What the game asks of the program around it: to quit, and how the window should be (fullscreen, vertical sync,
/// size). The hosts read these between frames; a host without a window ignores the display. Kept per runtime.
/// </summary>
public static class Application
{
    private sealed class State
    {
        public bool quit, fullscreen, vsync = true;
        public int width, height, version;
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());
    private static State S => state.Get();

    public static bool QuitRequested => S.quit;
    public static bool Fullscreen => S.fullscreen;
    public static bool VSync => S.vsync;
    /// <summary>Window size in pixels; 0 keeps the size the window has.</summary>
    public static int WindowWidth => S.width;
    public static int WindowHeight => S.height;
    /// <summary>Goes up with every display request, so a host applies each once.</summary>
    public static int DisplayVersion => S.version;

    /// <summary>Ends the run at the end of this frame, as closing the window does.</summary>
    public static void Quit() => S.quit = true;

    public static void SetDisplay(bool fullscreen, bool vsync, int width, int height)
    {
        var s = S;
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (s.fullscreen == fullscreen && s.vsync == vsync && s.width == width && s.height == height) return;
        s.fullscreen = fullscreen;
        s.vsync = vsync;
        s.width = width;
        s.height = height;
        s.version++;
    }

    /// <summary>The host changed the display itself (F11): what it is now, without asking for it again.</summary>
    public static void DisplayChangedByHost(bool fullscreen) => S.fullscreen = fullscreen;

    [StartupReset]
    internal static void ResetStatics() => state.Value = new State();
}
