namespace Tavro.Engine;

/// <summary>
/// What the game asks of the program around it: to quit, and how the window should be (fullscreen, vertical sync,
/// size). The hosts read these between frames; a host without a window ignores the display.
/// </summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }
    public static bool Fullscreen { get; private set; }
    public static bool VSync { get; private set; } = true;
    /// <summary>Window size in pixels; 0 keeps the size the window has.</summary>
    public static int WindowWidth { get; private set; }
    public static int WindowHeight { get; private set; }
    /// <summary>Goes up with every display request, so a host applies each once.</summary>
    public static int DisplayVersion { get; private set; }

    /// <summary>Ends the run at the end of this frame, as closing the window does.</summary>
    public static void Quit() => QuitRequested = true;

    public static void SetDisplay(bool fullscreen, bool vsync, int width, int height)
    {
        if (Fullscreen == fullscreen && VSync == vsync && WindowWidth == width && WindowHeight == height) return;
        Fullscreen = fullscreen;
        VSync = vsync;
        WindowWidth = Math.Max(0, width);
        WindowHeight = Math.Max(0, height);
        DisplayVersion++;
    }

    /// <summary>The host changed the display itself (F11): what it is now, without asking for it again.</summary>
    public static void DisplayChangedByHost(bool fullscreen) => Fullscreen = fullscreen;

    [StartupReset]
    internal static void ResetStatics()
    {
        QuitRequested = false;
        Fullscreen = false;
        VSync = true;
        WindowWidth = WindowHeight = 0;
        DisplayVersion = 0;
    }
}
