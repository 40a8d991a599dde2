namespace Tavro.Engine.Content.Tiled;

/// <summary>Asset-relative paths: forward slashes, no "." or "..", never outside the asset root.</summary>
public static class AssetPath
{
    /// <summary>Folder part of an asset path ("levels/a.tmj" -> "levels", "a.tmj" -> "").</summary>
    public static string DirectoryOf(string assetPath)
    {
        string p = assetPath.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        return slash < 0 ? "" : p.Substring(0, slash);
    }

    /// <summary>
    /// Resolves <paramref name="relative"/> against <paramref name="baseDir"/> and normalises it.
    /// Returns null when the path is absolute or climbs above the asset root.
    /// </summary>
    public static string? TryResolve(string? baseDir, string? relative)
    {
        if (relative == null) return null;
        string rel = relative.Replace('\\', '/');
        if (rel.StartsWith('/') || (rel.Length >= 2 && rel[1] == ':') || rel.Contains("://", StringComparison.Ordinal))
            return null;

        var parts = new List<string>();
        if (!string.IsNullOrEmpty(baseDir) && !Push(parts, baseDir.Replace('\\', '/'))) return null;
        if (!Push(parts, rel)) return null;
        return string.Join('/', parts);
    }

    /// <summary>Normalises an asset path on its own ("levels/../sprites/a.png" -> "sprites/a.png").</summary>
    public static string? TryNormalize(string? path) => TryResolve("", path);

    static bool Push(List<string> parts, string path)
    {
        foreach (string seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == "..")
            {
                if (parts.Count == 0) return false;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(seg);
        }
        return true;
    }
}
