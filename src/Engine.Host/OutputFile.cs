namespace Tavro.Engine.Host;

/// <summary>
/// An output written whole or not at all: it goes to a hidden temporary file in the same folder and is renamed
/// over the target only when complete, so a reader (or a second run writing the same path) never sees half a file.
/// A target that is a device or a pipe (/dev/null, a shell's process substitution), or an open descriptor by
/// any of its names (/dev/stdout, /proc/self/fd/1), is written in place, since it cannot be renamed over and
/// replacing it would be worse.
/// </summary>
public sealed class OutputFile : IDisposable
{
    // Temporary files are made, renamed and removed under this lock, so a stop from another thread
    // (a second signal) sees every one of them and none appears after it.
    private static readonly object pendingLock = new();
    private static readonly HashSet<string> pending = new();
    private static bool exitHooked, abandoned;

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
        var kind = FilePaths.KindOf(path);
        if (kind == FileKind.Other || FilePaths.NamesDescriptor(path))
        {
            // A descriptor onto a file (stdout sent to one) goes on after what is there, as the shell set it up.
            var mode = kind == FileKind.Regular ? FileMode.Append : FileMode.Open;
            return new OutputFile(path, null, new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None));
        }
        var real = FilePaths.RealPath(path);
        var dir = System.IO.Path.GetDirectoryName(real) ?? ".";
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(real) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        FileStream stream;
        lock (pendingLock)
        {
            WaitIfAbandoned();
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            pending.Add(temp);
            if (!exitHooked)
            {
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Abandon();
                // A crash is a way out too; the process ends right after this.
                AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.IsTerminating) Abandon(); };
            }
        }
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
        lock (pendingLock)
        {
            WaitIfAbandoned();
            File.Move(temp, Path, overwrite: true);
            pending.Remove(temp);
        }
        done = true;
    }

    /// <summary>Drops an output that was not committed (its temporary file goes; the target is untouched).</summary>
    public void Dispose()
    {
        if (done) return;
        done = true;
        try { Stream.Dispose(); } catch (IOException) { }
        if (temp == null) return;
        lock (pendingLock)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            pending.Remove(temp);
        }
    }

    /// <summary>
    /// Removes every temporary file not yet renamed into place, and lets no output start or finish after it: the
    /// process is on its way out (a second signal, the runtime's exit), and the targets keep what they had.
    /// </summary>
    public static void Abandon()
    {
        lock (pendingLock)
        {
            abandoned = true;
            foreach (var t in pending)
                try { File.Delete(t); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            pending.Clear();
        }
    }

    // The thread that abandoned the outputs is ending the process; a writer arriving later waits for that end
    // rather than leave a file behind or print a failure of its own.
    private static void WaitIfAbandoned()
    {
        if (!abandoned) return;
        Monitor.Exit(pendingLock);
        Thread.Sleep(Timeout.Infinite);
    }
}
