using Tavro.Engine.Host;

namespace Tavro.Engine.Tests.Host;

/// <summary>A program of the tests' own, so the hosts are checked with a name and default that are not the game's.</summary>
internal static class TestProfile
{
    public static readonly HostProfile Value = new("Testbed", "testbed", "plays scenes for the engine's tests.", "sandbox");
}
