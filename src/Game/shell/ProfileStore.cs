using System.Text.Json;

namespace Tavro.Game;

/// <summary>
/// The folder that keeps the settings and progress files. A file is read whole and checked; one that is damaged, of
/// a version this game does not know, or unreadable is moved aside (name.damaged, name.damaged-2, ...) with one line
/// said, and the game starts from defaults; one that cannot be moved aside is never written over. Writes go to a
/// temporary file renamed into place, so a crash leaves the old file or the new one, never half of either. A folder
/// that cannot be written is said once; the game plays on keeping nothing.
/// </summary>
public sealed class ProfileStore
{
    /// <summary>Larger files are not the game's: refused as damaged rather than read.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Action<string> say;
    private readonly HashSet<string> blocked = new(StringComparer.Ordinal);
    private bool writeFailed;

    public string Folder { get; }
    /// <summary>Files written this run (the report's figure).</summary>
    public int Writes { get; private set; }
    /// <summary>False once a write failed: nothing more is kept this run.</summary>
    public bool Keeping => !writeFailed;

    public ProfileStore(string folder, Action<string> say)
    {
        Folder = folder;
        this.say = say;
    }

    public string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Says one line the way the store says its own.</summary>
    public void Say(string line) => say(line);

    /// <summary>
    /// The user's folder for such data: <c>$XDG_CONFIG_HOME/tavro</c> (else <c>~/.config/tavro</c>) on Linux and the
    /// BSDs, the platform's application-data folder elsewhere. Settings and progress share it (the progress in the
    /// data folder, <see cref="DataFolder"/>).
    /// </summary>
    public static string ConfigFolder(Func<string, string?> env) => Xdg(env, "XDG_CONFIG_HOME", ".config",
        Environment.SpecialFolder.ApplicationData);

    public static string DataFolder(Func<string, string?> env) => Xdg(env, "XDG_DATA_HOME", Path.Combine(".local", "share"),
        Environment.SpecialFolder.LocalApplicationData);

    private static string Xdg(Func<string, string?> env, string variable, string homeRelative, Environment.SpecialFolder other)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(other, Environment.SpecialFolderOption.DoNotVerify), "Tavro");
        // The XDG rules: only an absolute path counts.
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return Path.Combine(v, "tavro");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative, "tavro");
    }

    /// <summary>Reads a file; null when it is missing or was set aside (then defaults apply).</summary>
    public T? Load<T>(string file, int version, Func<JsonElement, T> read) where T : class
    {
        string path = PathOf(file);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) { SetAside(file, "it is a folder, not a file"); }
                return null;
            }
            if (info.Length > MaxFileBytes) { SetAside(file, $"it is larger than {MaxFileBytes} bytes"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(file, "it cannot be read: " + OneLine(e.Message));
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                throw new FormatException("it has no version number");
            if (n != version)
            {
                SetAside(file, $"its version {n} is not one this game reads ({version})");
                return null;
            }
            return read(root);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(file, "it is damaged: " + OneLine(e.Message));
            return null;
        }
    }

    private void SetAside(string file, string why)
    {
        string path = PathOf(file);
        for (int i = 1; i < 1000; i++)
        {
            string aside = path + (i == 1 ? ".damaged" : ".damaged-" + i);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                say($"{Quote(path)}: {why}; starting with defaults (the old file is kept as {Path.GetFileName(aside)})");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
        blocked.Add(file);
        say($"{Quote(path)}: {why}; starting with defaults, and the file is left as it is (it could not be moved aside, so it is not written this run)");
    }

    /// <summary>Writes a file whole (temporary file, then rename); false when nothing was kept.</summary>
    public bool Save(string file, Action<Utf8JsonWriter> write)
    {
        if (writeFailed || blocked.Contains(file)) return false;
        string path = PathOf(file);
        string temp = Path.Combine(Folder, "." + file + ".tmp-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true })) write(w);
                fs.WriteByte((byte)'\n');
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Writes++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            say($"cannot write in {Quote(Folder)} ({OneLine(e.Message)}): the game plays on, but settings and progress are not kept this run");
            return false;
        }
    }

    /// <summary>
    /// Reads a binary file of at most <paramref name="maxBytes"/>; null when it is missing, too large or unreadable
    /// (the last two said in one line). What it holds is the caller's to check.
    /// </summary>
    public byte[]? LoadBytes(string file, int maxBytes, string what)
    {
        string path = PathOf(file);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) say($"{Quote(path)}: it is a folder, not a file; {what}");
                return null;
            }
            if (info.Length > maxBytes) { say($"{Quote(path)}: it is larger than {maxBytes} bytes; {what}"); return null; }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"{Quote(path)}: it cannot be read ({OneLine(e.Message)}); {what}");
            return null;
        }
    }

    /// <summary>Writes a binary file whole (temporary file, then rename), not counted among <see cref="Writes"/>; false when nothing was kept.</summary>
    public bool SaveBytes(string file, ReadOnlySpan<byte> bytes)
    {
        if (writeFailed) return false;
        string path = PathOf(file);
        string temp = Path.Combine(Folder, "." + file + ".tmp-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            say($"cannot write in {Quote(Folder)} ({OneLine(e.Message)}): the game plays on, but settings and progress are not kept this run");
            return false;
        }
    }

    private static string Quote(string path) => Tavro.Engine.FilePaths.QuotePath(path);
    private static string OneLine(string s) => Tavro.Engine.Content.ContentException.OneLine(s, 120);
}
