namespace Tavro.Game.Tests;

/// <summary>The repository the tests run from: the folder above the test binaries that holds the solution.</summary>
internal static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    public static string Assets() => Path.Combine(Root(), "assets");
}
