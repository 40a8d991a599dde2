using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// The custom properties of a map, layer, tileset, tile or object. The typed getters return the fallback
/// when the property is absent and throw <see cref="ContentException"/> when it has the wrong type,
/// so a designer who declares "order" as a string hears about it instead of getting a silent 0.
/// </summary>
public sealed class TiledProperties : IReadOnlyList<TiledProperty>
{
    public static readonly TiledProperties Empty = new TiledProperties(null, null, Array.Empty<TiledProperty>());

    readonly TiledProperty[] items;
    readonly Dictionary<string, TiledProperty> byName;

    /// <summary>The file these properties came from, for error messages.</summary>
    public string? File { get; }

    /// <summary>The owner inside the file (for example "layer 'Ground'"), for error messages.</summary>
    public string? Where { get; }

    internal TiledProperties(string? file, string? where, TiledProperty[] items)
    {
        File = file;
        Where = where;
        this.items = items;
        byName = new Dictionary<string, TiledProperty>(items.Length, StringComparer.Ordinal);
        foreach (var p in items) byName[p.Name] = p;
    }

    public int Count => items.Length;
    public TiledProperty this[int index] => items[index];
    public IEnumerator<TiledProperty> GetEnumerator() => ((IEnumerable<TiledProperty>)items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    public bool Contains(string name) => byName.ContainsKey(name);

    public bool TryGet(string name, [MaybeNullWhen(false)] out TiledProperty property) => byName.TryGetValue(name, out property);

    /// <summary>The property, or null.</summary>
    public TiledProperty? Find(string name) => byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>String, file and colour properties as text.</summary>
    public string? GetString(string name, string? fallback = null)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type is TiledPropertyType.String or TiledPropertyType.File or TiledPropertyType.Color)
            return p.StringValue;
        throw WrongType(p, "string");
    }

    /// <summary>Int properties; a float that holds a whole number is accepted too.</summary>
    public int GetInt(string name, int fallback = 0)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type == TiledPropertyType.Int) return p.IntValue;
        if (p.Type == TiledPropertyType.Float && p.NumberValue == Math.Floor(p.NumberValue)
            && p.NumberValue >= int.MinValue && p.NumberValue <= int.MaxValue)
            return (int)p.NumberValue;
        throw WrongType(p, "int");
    }

    /// <summary>Float or int properties.</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type is TiledPropertyType.Float or TiledPropertyType.Int) return (float)p.NumberValue;
        throw WrongType(p, "float");
    }

    public bool GetBool(string name, bool fallback = false)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type == TiledPropertyType.Bool) return p.BoolValue;
        throw WrongType(p, "bool");
    }

    public TiledColor GetColor(string name, TiledColor fallback = default)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type == TiledPropertyType.Color) return p.ColorValue;
        throw WrongType(p, "color");
    }

    /// <summary>The id of the object an object property points at (0 = none set).</summary>
    public int GetObjectId(string name, int fallback = 0)
    {
        if (!byName.TryGetValue(name, out var p)) return fallback;
        if (p.Type == TiledPropertyType.Object) return p.IntValue;
        throw WrongType(p, "object");
    }

    ContentException WrongType(TiledProperty p, string wanted)
    {
        string where = string.IsNullOrEmpty(Where) ? $"property \"{p.Name}\"" : $"{Where}: property \"{p.Name}\"";
        return new ContentException(File, where, $"is declared as {TypeName(p.Type)}, expected {wanted}");
    }

    internal static string TypeName(TiledPropertyType t) => t switch
    {
        TiledPropertyType.String => "string",
        TiledPropertyType.Int => "int",
        TiledPropertyType.Float => "float",
        TiledPropertyType.Bool => "bool",
        TiledPropertyType.Color => "color",
        TiledPropertyType.File => "file",
        TiledPropertyType.Object => "object",
        _ => "class",
    };
}
