namespace Tavro.Engine.Input;

/// <summary>Facts about the device the game runs on (kept by the current runtime, so a test can play either).</summary>
public static class Platform
{
    /// <summary>True on phones and tablets (and when touch mode is forced on the desktop).</summary>
    public static bool IsMobile { get => RunState.Current.IsMobile; set => RunState.Current.IsMobile = value; }
}
