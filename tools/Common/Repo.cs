namespace Tavro.Tools.Common;

/// <summary>Where the generators read and write: the checkout they run in.</summary>
public static class Repo
{
    /// <summary>The checkout's root, the folder holding Tavro.sln, looked up from the working folder and from the binary.</summary>
    public static string Root()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("run from inside the Tavro checkout (Tavro.sln not found)");
    }

    /// <summary>The default place of a preview image: out/previews in the checkout, which git ignores.</summary>
    public static string Preview(string root, string file) => Path.Combine(root, "out", "previews", file);
}
