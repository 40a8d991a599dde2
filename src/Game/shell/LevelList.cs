using Tavro.Engine;
using Tavro.Engine.Content;

namespace Tavro.Game;

/// <summary>The levels that ship, in the order they are played (assets/levels/levels.json): a map's name and the title the menus show.</summary>
public sealed class LevelList
{
    public const string Path = "levels/levels.json";
    /// <summary>More than any campaign needs; the level select pages through them.</summary>
    public const int MaxLevels = 256;

    public sealed class Entry
    {
        public string name = "";
        public string title = "";
    }

    public Entry[] levels = Array.Empty<Entry>();

    public int Count => levels.Length;

    public int IndexOf(string? name)
    {
        for (int i = 0; i < levels.Length; i++) if (levels[i].name == name) return i;
        return -1;
    }

    /// <summary>The level after <paramref name="name"/>, or null after the last (or for a level not on the list).</summary>
    public string? After(string? name)
    {
        int i = IndexOf(name);
        return i >= 0 && i + 1 < levels.Length ? levels[i + 1].name : null;
    }

    /// <summary>
    /// Reads and checks the list: at least one level, each a map that exists, no name twice. An assets folder without
    /// a list (a test's, a mod's) has just <paramref name="fallback"/>, checked when it loads as any level is.
    /// </summary>
    public static LevelList Load(string fallback)
    {
        if (!Assets.Exists(Path))
            return new LevelList { levels = new[] { new Entry { name = fallback, title = fallback } } };
        var list = DataFile.Load<LevelList>(Path);
        if (list.levels.Length == 0) throw new ContentException(Path, "levels", "names no level; the game needs one to start");
        if (list.levels.Length > MaxLevels) throw new ContentException(Path, "levels", $"lists {list.levels.Length} levels, more than {MaxLevels}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.levels.Length; i++)
        {
            var e = list.levels[i];
            string where = $"levels[{i}]";
            if (e == null) throw new ContentException(Path, where, "is null; expected a level");
            if (e.name.Length == 0 || e.name.IndexOfAny(new[] { '/', '\\' }) >= 0 || e.name.Contains(".."))
                throw new ContentException(Path, where + ".name", $"{ContentException.Quote(e.name)} is not a level name (a map in assets/levels without .tmj)");
            if (!Assets.Exists("levels/" + e.name + ".tmj"))
                throw new ContentException(Path, where + ".name", $"no map levels/{e.name}.tmj");
            if (!seen.Add(e.name)) throw new ContentException(Path, where + ".name", $"{ContentException.Quote(e.name)} is listed twice");
            if (e.title.Length == 0) e.title = e.name;
            if (e.title.Length > 48) throw new ContentException(Path, where + ".title", "is longer than 48 characters");
        }
        return list;
    }
}
