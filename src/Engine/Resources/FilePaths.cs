using Tavro.Engine.Content;
using System.Runtime.InteropServices;

namespace Tavro.Engine;

/// <summary>What a path names on disk, seen without opening it (a fifo would block an open; a device never ends).</summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>
/// Path facts for the hosts and the asset reader: the kind of file a path names, the real path behind links (also for a file
/// that does not exist yet), whether two paths are one file, and paths quoted for one-line messages.
/// </summary>
public static class FilePaths
{
    /// <summary>Longest path a message quotes: real paths show whole, a hostile argument does not fill the screen.</summary>
    public const int MaxQuotedPath = 240;

    /// <summary>A path in quotes, escaped and cut at <see cref="MaxQuotedPath"/> characters.</summary>
    public static string QuotePath(string? path) => ContentException.Quote(path, MaxQuotedPath);

    /// <summary>The kind of file behind a path, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (TryStat(path, out var st)) return st.Kind;
        // Without the system call: folders and files as the runtime sees them; a device or fifo reads as a file.
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The full path with every link resolved. For a path that does not exist yet, its folder is resolved and
    /// the name kept, so a new output can be compared with the files it might land on.
    /// </summary>
    public static string RealPath(string path) => RealPath(path, 0);

    private const int MaxLinkDepth = 40;

    private static string RealPath(string path, int depth)
    {
        var full = Path.GetFullPath(path);
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string cur = "/";
        foreach (var part in parts)
        {
            cur = Path.Combine(cur, part);
            string? target;
            try { target = new FileInfo(cur).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            // A loop of links is left as it is; opening it fails later with a clear error.
            if (target != null && depth < MaxLinkDepth)
                cur = RealPath(Path.Combine(Path.GetDirectoryName(cur) ?? "/", target), depth + 1);
        }
        return cur;
    }

    /// <summary>
    /// True when the path reaches an open descriptor of a process (/dev/stdout, /dev/fd/N, /proc/self/fd/N): what it
    /// names is whatever that descriptor holds, so it is written in place, never renamed over.
    /// </summary>
    public static bool NamesDescriptor(string path)
    {
        var full = Path.GetFullPath(path);
        string cur = "/";
        int depth = 0;
        foreach (var part in full.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = Path.Combine(cur, part);
            if (IsDescriptorPath(cur)) return true;
            string? target;
            try { target = new FileInfo(cur).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target == null || ++depth > MaxLinkDepth) continue;
            // The kernel's own names ("pipe:[123]") are no paths: the descriptor was reached above.
            var next = Path.Combine(Path.GetDirectoryName(cur) ?? "/", target);
            if (NamesDescriptor(next)) return true;
            cur = RealPath(next);
        }
        return false;
    }

    private static bool IsDescriptorPath(string p)
    {
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return (parts.Length == 4 && parts[0] == "proc" && parts[2] == "fd")
            || (parts.Length == 3 && parts[0] == "dev" && parts[1] == "fd")
            || (parts.Length == 2 && parts[0] == "dev" && parts[1] is "stdin" or "stdout" or "stderr");
    }

    /// <summary>Hard links the file has (1 for most files), or 0 when it is missing or cannot be asked.</summary>
    public static uint LinkCount(string path) => TryStat(path, out var st) && st.Kind != FileKind.Missing ? st.Links : 0;

    /// <summary>
    /// A file in the folders (searched all the way down, links to folders not followed) that is the same file on
    /// disk as the path, or null: a hard link gives no other sign of where else it lives.
    /// </summary>
    public static string? FindSameFile(string path, IEnumerable<string> folders)
    {
        if (!TryStat(path, out var target) || target.Kind != FileKind.Regular) return null;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var folder in folders)
        {
            if (KindOf(folder) != FileKind.Folder) continue;
            foreach (var f in Directory.EnumerateFiles(folder, "*", options))
                if (TryStatNoFollow(f, out var st) && st.Kind == FileKind.Regular && st.Device == target.Device && st.Inode == target.Inode)
                    return f;
        }
        return null;
    }

    /// <summary>True when both paths name one file: the same real path, or the same file on disk (hard links, mounts).</summary>
    public static bool SameFile(string a, string b)
    {
        if (string.Equals(RealPath(a), RealPath(b), StringComparison.Ordinal)) return true;
        return TryStat(a, out var sa) && TryStat(b, out var sb) && sa.Kind != FileKind.Missing
            && sa.Device == sb.Device && sa.Inode == sb.Inode;
    }

    /// <summary>True when the path lies inside the folder (both with links resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        var real = RealPath(path);
        var dir = RealPath(folder).TrimEnd('/') + "/";
        return real.StartsWith(dir, StringComparison.Ordinal);
    }

    private readonly record struct Stat(FileKind Kind, ulong Device, ulong Inode, uint Links = 0);

    private static bool statxMissing;

    // statx has one layout on every Linux architecture, unlike stat; elsewhere the managed checks answer.
    private static bool TryStat(string path, out Stat stat) => TryStat(path, 0, out stat);

    // The file itself, not what a link points to (a link in a searched folder is not the file it names).
    private static bool TryStatNoFollow(string path, out Stat stat) => TryStat(path, AtSymlinkNoFollow, out stat);

    private static bool TryStat(string path, int flags, out Stat stat)
    {
        stat = default;
        if (statxMissing || !OperatingSystem.IsLinux()) return false;
        var buf = new byte[256];
        int rc;
        try { rc = statx(AtCwd, path, flags, StatxType | StatxNlink | StatxIno, buf); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { statxMissing = true; return false; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) { stat = new Stat(FileKind.Missing, 0, 0); return true; }
            return false;
        }
        uint links = BitConverter.ToUInt32(buf, 16);
        ushort mode = BitConverter.ToUInt16(buf, 28);
        ulong ino = BitConverter.ToUInt64(buf, 32);
        ulong dev = ((ulong)BitConverter.ToUInt32(buf, 136) << 32) | BitConverter.ToUInt32(buf, 140);
        var kind = (mode & 0xF000) switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Folder, _ => FileKind.Other };
        stat = new Stat(kind, dev, ino, links);
        return true;
    }

    private const int AtCwd = -100, AtSymlinkNoFollow = 0x100, ENOENT = 2, ENOTDIR = 20;
    private const uint StatxType = 1, StatxNlink = 4, StatxIno = 0x100;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
