using System.Collections.Concurrent;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>
/// The assets folder and what has been loaded from it: files, textures, templates, records and fonts. Content does not
/// change once loaded, so the runtimes made on one thread share it (a new runtime takes over the thread's content,
/// the folder set ahead of it included); a runtime on another thread has its own.
/// </summary>
internal sealed class ContentState
{
    public string? root;
    public readonly ConcurrentDictionary<string, object> assets = new();
    public readonly List<Texture> textures = new();
    public readonly Dictionary<string, ObjectTemplate> templates = new();
    // Templates being loaded, to refuse one that includes itself.
    public readonly HashSet<string> loadingTemplates = new();
    public readonly Dictionary<(Type, string), object> records = new();
    public readonly Dictionary<string, UI.UiFont> fonts = new();
    // Font files checked before the rasteriser sees them, by folder and path (null: refused, warned once).
    public readonly Dictionary<string, byte[]?> checkedFonts = new();
    // Milliseconds spent reading the music's scores and instruments (the run report shows it).
    public double musicLoadMs;
}
