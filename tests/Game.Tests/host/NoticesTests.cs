/*
 * Compares the libraries in the program's build output with the text of the notices file, and
 * checks how the licence file begins. It reads the disk only, so the program must already be built
 * in the same configuration as the tests.
 */
namespace Tavro.Game.Tests.Host;

/// <summary>The licence and the third-party notices: every library a build ships is named, and the Credits screen shows them.</summary>
public class NoticesTests
{
    [Fact]
    public void Every_library_beside_the_built_program_is_in_the_notices()
    {
        string root = Repo.Root();
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string output = Path.Combine(root, "src", "Tavro", "bin", config, "net10.0");
        Assert.True(Directory.Exists(output), output);
        string notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.md"));
        // Names are gathered first, so one failure lists them all.
        var missing = new List<string>();
        foreach (var dll in Directory.GetFiles(output, "*.dll"))
        {
            string name = Path.GetFileNameWithoutExtension(dll);
            if (name.StartsWith("Tavro", StringComparison.Ordinal)) continue;
            // A plain, case-sensitive search: the file name without its extension must appear
            // somewhere in the text.
            if (!notices.Contains(name, StringComparison.Ordinal)) missing.Add(name);
        }
        var native = Path.Combine(output, "runtimes", "linux-x64", "native");
        if (Directory.Exists(native))
            foreach (var lib in Directory.GetFiles(native))
            {
                // Cuts at the first dot or dash, so libexample-2.0.so.0 is looked up as
                // libexample.
                string name = Path.GetFileName(lib).Split('.', '-')[0];
                if (!notices.Contains(name, StringComparison.Ordinal)) missing.Add(name);
            }
        Assert.Empty(missing);
        Assert.Contains("SIL Open Font License", notices);
        Assert.StartsWith("MIT License", File.ReadAllText(Path.Combine(root, "LICENSE")));
    }
}
