namespace Tavro.Engine.Host;

/// <summary>
/// An output written whole or not at all: it goes to a hidden temporary file in the same folder and is renamed
/// over the target only when complete, so a reader (or a second run writing the same path) never sees half a file.
/// A target that is a device or a pipe (/dev/null, a shell's process substitution) is written in place, since
/// it cannot be renamed over and replacing it would be worse.
/// </summary>
public sealed class OutputFile : IDisposable
{
    private static readonly object pendingLock = new();
    private static readonly HashSet<string> pending = new();
    private static bool exitHooked;

    private readonly string? temp;
    private bool done;

    public string Path { get; }
    public Stream Stream { get; }

    private OutputFile(string path, string? temp, Stream stream)
    {
        Path = path;
        this.temp = temp;
        Stream = stream;
    }

    /// <summary>Starts writing the output; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static OutputFile Create(string path)
    {
        var real = FilePaths.RealPath(path);
        if (FilePaths.KindOf(real) == FileKind.Other)
            return new OutputFile(path, null, new FileStream(real, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None));
        var dir = System.IO.Path.GetDirectoryName(real) ?? ".";
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(real) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        Track(temp, true);
        return new OutputFile(real, temp, stream);
    }

    /// <summary>Writes the whole output at once.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        using var f = Create(path);
        f.Stream.Write(bytes);
        f.Commit();
    }

    /// <summary>Flushes to disk and puts the file in place.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(done, this);
        if (temp == null) { Stream.Flush(); Stream.Dispose(); done = true; return; }
        if (Stream is FileStream fs) fs.Flush(flushToDisk: true);
        Stream.Dispose();
        File.Move(temp, Path, overwrite: true);
        done = true;
        Track(temp, false);
    }

    /// <summary>Drops an output that was not committed (its temporary file goes; the target is untouched).</summary>
    public void Dispose()
    {
        if (done) return;
        done = true;
        try { Stream.Dispose(); } catch (IOException) { }
        if (temp != null)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Track(temp, false);
        }
    }

    // A run killed by a second signal still removes its half-written files on the way out.
    private static void Track(string temp, bool add)
    {
        lock (pendingLock)
        {
            if (add)
            {
                pending.Add(temp);
                if (!exitHooked) { exitHooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => RemovePending(); }
            }
            else pending.Remove(temp);
        }
    }

    private static void RemovePending()
    {
        lock (pendingLock)
        {
            foreach (var t in pending)
                try { File.Delete(t); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            pending.Clear();
        }
    }
}
