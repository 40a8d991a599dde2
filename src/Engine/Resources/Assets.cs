using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>
/// Loads files by path relative to the assets folder, cached (the folder and the cache are the current runtime's
/// content, <see cref="ContentState"/>). A path that leaves the folder ("..", absolute, a link pointing out) is refused.
/// </summary>
public static class Assets
{
    private static ContentState C => RunState.Current.Content;

    /// <summary>The assets folder; found next to the executable or in a parent folder, unless set.</summary>
    [AllowNull]
    public static string Root
    {
        get { var c = C; return c.root ??= FindRoot(); }
        set { var c = C; c.root = value == null ? null : System.IO.Path.GetFullPath(value); c.assets.Clear(); }
    }

    public static IReadOnlyList<Texture> Textures => C.textures;

    private static string FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(System.IO.Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        return System.IO.Path.GetFullPath("assets");
    }

    /// <summary>Full file path of an asset path, or a <see cref="ContentException"/> when it would leave the folder.</summary>
    public static string Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException(path ?? "", null, "empty asset path");
        foreach (char c in path)
            if (char.IsControl(c)) throw new ContentException(path, null, $"the path holds a control character (U+{(int)c:X4})");
        var p = path.Replace('\\', '/');
        if (System.IO.Path.IsPathRooted(p) || p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
            throw new ContentException(path, null, "absolute paths are not allowed; use a path inside assets/");
        foreach (var part in p.Split('/'))
            if (part == "..") throw new ContentException(path, null, "the path leaves assets/");
        var rootFull = Root.TrimEnd('/') + "/";
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, p));
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) throw new ContentException(path, null, "the path leaves assets/");
        // A link inside assets/ may point anywhere: follow it and check again.
        if (!FilePaths.IsInside(full, Root)) throw new ContentException(path, null, "the path is a link that leaves assets/");
        return full;
    }

    public static bool Exists(string path)
    {
        try { return File.Exists(Resolve(path)); } catch (ContentException) { return false; }
    }

    /// <summary>What the asset path names (a path that leaves assets/ is Missing).</summary>
    public static FileKind KindOf(string path)
    {
        try { return FilePaths.KindOf(Resolve(path)); } catch (ContentException) { return FileKind.Missing; }
    }

    /// <summary>The largest file the game reads (a level, an image, a voice clip); real ones are a few megabytes.</summary>
    public const long MaxAssetBytes = 64L * 1024 * 1024;

    /// <summary>The largest JSON description (template, sprite sheet, record) read through <see cref="ReadJson"/>.</summary>
    public const long MaxJsonBytes = 4L * 1024 * 1024;

    public static byte[] ReadBytes(string path) => ReadBytes(path, MaxAssetBytes, nameof(MaxAssetBytes));

    private static byte[] ReadBytes(string path, long limit, string limitName)
    {
        var full = Resolve(path);
        // Asked before opening: a fifo would block the read, a device would never end it.
        switch (FilePaths.KindOf(full))
        {
            case FileKind.Missing: throw new ContentException(path, null, "file not found");
            case FileKind.Folder: throw new ContentException(path, null, "is a folder, not a file");
            case FileKind.Other: throw new ContentException(path, null, "is not a regular file (a device, a pipe or a socket)");
        }
        var info = new FileInfo(full);
        if (info.Length > limit)
            throw new ContentException(path, null, $"the file is {info.Length} bytes, more than {limit} ({limitName})");
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, null, "cannot read the file: " + ContentException.SystemReason(e), e);
        }
    }

    /// <summary>Parses a JSON file; a syntax error names the file, line and byte.</summary>
    public static JsonDocument ReadJson(string path) =>
        JsonText.Parse(ReadBytes(path, MaxJsonBytes, nameof(MaxJsonBytes)), path,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>A texture by path: its size is read now, its pixels by the backend when it draws.</summary>
    public static Texture LoadTexture(string path)
    {
        path = Normalize(path);
        return (Texture)C.assets.GetOrAdd("tex:" + path, p =>
        {
            var bytes = ReadBytes(path);
            // Checked here, so the backend's decoder only ever sees complete images of a sane size.
            if (!TextureHeader.TryRead(bytes, out int width, out int height, out var problem))
                throw new ContentException(path, null, problem);
            var textures = C.textures;
            lock (textures)
            {
                var t = new Texture(path, width, height, textures.Count);
                textures.Add(t);
                return t;
            }
        });
    }

    /// <summary>A plain white texture made in code (tinted sprites, debug shapes); the backend fills it.</summary>
    public static Texture WhiteTexture => (Texture)C.assets.GetOrAdd("tex:builtin:white", _ =>
    {
        var textures = C.textures;
        lock (textures) { var t = new Texture("builtin:white", 4, 4, textures.Count); textures.Add(t); return t; }
    });

    /// <summary>A sprite of the white texture, one unit square, pivot at its centre.</summary>
    public static Sprite WhiteSprite => (Sprite)C.assets.GetOrAdd("sprite:builtin:white", _ => new Sprite("white", WhiteTexture, new RectInt(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 4));

    public static AudioClip LoadClip(string path)
    {
        path = Normalize(path);
        return (AudioClip)C.assets.GetOrAdd("wav:" + path, p =>
        {
            var bytes = ReadBytes(path);
            try { return WavFile.Read(System.IO.Path.GetFileNameWithoutExtension(path), bytes); }
            catch (InvalidDataException e) { throw new ContentException(path, null, e.Message, e); }
        });
    }

    /// <summary>A Standard MIDI File as a score (see <see cref="MidiScoreReader"/> for what is refused).</summary>
    public static MusicScore LoadScore(string path)
    {
        path = Normalize(path);
        return (MusicScore)C.assets.GetOrAdd("mid:" + path, _ => Timed(() => MidiScoreReader.Read(path, ReadBytes(path, MidiScoreReader.MaxFileBytes, nameof(MidiScoreReader.MaxFileBytes)))));
    }

    /// <summary>The music's instruments from their JSON file.</summary>
    public static InstrumentSet LoadInstruments(string path)
    {
        path = Normalize(path);
        return (InstrumentSet)C.assets.GetOrAdd("instruments:" + path, _ => Timed(() => InstrumentSet.Load(path)));
    }

    /// <summary>Milliseconds this runtime spent reading scores and instruments (the run report shows it).</summary>
    public static double MusicLoadMilliseconds => C.musicLoadMs;

    private static T Timed<T>(Func<T> load)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return load(); }
        finally { C.musicLoadMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    public static byte[] LoadFont(string path)
    {
        // "Fonts/Name" names Fonts/Name.ttf: the extension may be left out.
        var p = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? path : path + ".ttf";
        return (byte[])C.assets.GetOrAdd("font:" + p, _ => ReadBytes(p));
    }

    /// <summary>A sprite sheet from its JSON description (frames, pivots, clips).</summary>
    public static SpriteSheet LoadSheet(string path)
    {
        path = Normalize(path);
        return (SpriteSheet)C.assets.GetOrAdd("sheet:" + path, _ => SpriteSheetLoader.Load(path));
    }

    /// <summary>A sprite as "sheet.json#frame".</summary>
    public static Sprite LoadSprite(string reference)
    {
        int hash = reference.IndexOf('#');
        if (hash < 0) throw new ContentException(reference, null, "a sprite reference is \"sheet.json#frame\"");
        if (hash == 0) throw new ContentException(reference, null, "the sprite reference names no sheet before \"#\"; give \"sheet.json#frame\"");
        var sheet = LoadSheet(reference[..hash]);
        var name = reference[(hash + 1)..];
        return sheet.Frame(name) ?? throw new ContentException(reference[..hash], name, "no frame of this name in the sheet");
    }

    /// <summary>
    /// A sprite by resource path: "Folder/name" is the frame "name" of the sheet "sprites/Folder.json" ("UI/pill" is
    /// sprites/UI.json#pill); "sheet.json#frame" also works. Null when there is no such sheet or frame, or it cannot be read.
    /// </summary>
    public static Sprite? TryLoadSprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // The factory is handed the path itself, not the cache key (which carries a prefix).
        return (Sprite?)C.assets.GetOrAdd("resource:" + path, static (_, p) =>
        {
            string sheet, frame;
            int hash = p.IndexOf('#');
            if (hash >= 0) { sheet = p[..hash]; frame = p[(hash + 1)..]; }
            else
            {
                int slash = p.LastIndexOf('/');
                if (slash <= 0 || slash == p.Length - 1) return NoSprite;
                sheet = "sprites/" + p[..slash] + ".json";
                frame = p[(slash + 1)..];
            }
            try { return Exists(sheet) ? LoadSheet(sheet).Frame(frame) ?? NoSprite : NoSprite; }
            catch (ContentException) { return NoSprite; }
        }, path) is Sprite s && !ReferenceEquals(s, NoSprite) ? s : null;
    }

    // Stands for a miss in the cache, which holds no nulls; never handed out.
    private static Sprite NoSprite => (Sprite)C.assets.GetOrAdd("sprite:builtin:none", _ => new Sprite("none", WhiteTexture, new RectInt(0, 0, 1, 1), default, 1));

    /// <summary>Collapses "a/./b/../c" to "a/c"; a path that climbs above the root is left for <see cref="Resolve"/> to refuse.</summary>
    [return: NotNullIfNotNull(nameof(path))]
    public static string? Normalize(string? path)
        => path == null ? null : Content.Tiled.AssetPath.TryNormalize(path) ?? path.Replace('\\', '/');

    /// <summary>Forgets cached files (tests, content reloads).</summary>
    public static void ClearCache() => C.assets.Clear();
}
