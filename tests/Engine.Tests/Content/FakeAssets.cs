using System.Runtime.CompilerServices;
using System.Text;

namespace Tavro.Engine.Tests.Content;

/// <summary>In-memory asset folder for loader tests; missing files throw like the disk does.</summary>
sealed class FakeAssets
{
    readonly Dictionary<string, byte[]> files = new Dictionary<string, byte[]>();
    public readonly List<string> Requested = new List<string>();

    public FakeAssets Add(string path, string text)
    {
        files[path] = Encoding.UTF8.GetBytes(text);
        return this;
    }

    public byte[] Read(string path)
    {
        Requested.Add(path);
        if (files.TryGetValue(path, out var b)) return b;
        throw new FileNotFoundException("no such asset", path);
    }
}

static class TestPaths
{
    /// <summary>Folder of the calling source file; test data lives beside the tests, not in the build output.</summary>
    public static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path);

    /// <summary>The repository's assets folder, found by walking up from this source file.</summary>
    public static string AssetsRoot([CallerFilePath] string path = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(path));
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "levels")))
            dir = dir.Parent;
        Assert.True(dir != null, "assets/levels not found above " + path);
        return Path.Combine(dir.FullName, "assets");
    }
}
