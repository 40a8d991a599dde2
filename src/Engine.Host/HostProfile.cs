namespace Tavro.Engine.Host;

/// <summary>
/// What the executable tells the hosts about the program they run: its name (help text, window title, recordings),
/// the command's name that prefixes every message printed, one line saying what it is, the scene it starts in, a
/// line on scenes of its own that are built in (for the help), its controls as help lines ("fire  F, pad X"), and the
/// scene of its title and menus (null: it has none), where a window with no level starts.
/// </summary>
public sealed record HostProfile(string Name, string Command, string Description, string DefaultLevel,
    string? OwnScenes = null, IReadOnlyList<string>? Controls = null, string? MenuScene = null)
{
    /// <summary>A message line as the command prints it ("name: message").</summary>
    public string Message(string text) => Command + ": " + text;
}
