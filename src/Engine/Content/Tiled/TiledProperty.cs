using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Tavro.Engine.Content.Tiled;

/// <summary>The declared type of a custom property, as chosen in the editor.</summary>
public enum TiledPropertyType
{
    String,
    Int,
    Float,
    Bool,
    Color,
    File,
    Object,
    /// <summary>A custom class; <see cref="TiledProperty.StringValue"/> holds its members as raw JSON.</summary>
    Class,
}

/// <summary>An 8-bit RGBA colour as stored by the editor ("#AARRGGBB" or "#RRGGBB").</summary>
public readonly struct TiledColor : IEquatable<TiledColor>
{
    public readonly byte R, G, B, A;

    public TiledColor(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 ToVector4() => new Vector4(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Parses "#AARRGGBB", "#RRGGBB" (opaque) or "" (transparent black: an unset colour).</summary>
    public static bool TryParse(string text, out TiledColor color)
    {
        color = default;
        if (text == null) return false;
        if (text.Length == 0) return true;
        string hex = text[0] == '#' ? text.Substring(1) : text;
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        byte a = hex.Length == 8 ? (byte)(v >> 24) : (byte)255;
        color = new TiledColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, a);
        return true;
    }

    public bool Equals(TiledColor o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is TiledColor c && Equals(c);
    public override int GetHashCode() => (A << 24) | (R << 16) | (G << 8) | B;
    public static bool operator ==(TiledColor a, TiledColor b) => a.Equals(b);
    public static bool operator !=(TiledColor a, TiledColor b) => !a.Equals(b);
    public override string ToString() => $"#{A:x2}{R:x2}{G:x2}{B:x2}";
}

/// <summary>One custom property. Only the value field that matches <see cref="Type"/> is meaningful.</summary>
public sealed class TiledProperty
{
    public string Name { get; }
    public TiledPropertyType Type { get; }

    /// <summary>The custom type name (an enum or class declared in the project), or null.</summary>
    public string CustomType { get; }

    /// <summary>String and file values (file paths resolved to asset-relative), the colour text, a class's raw JSON.</summary>
    public string StringValue { get; }

    /// <summary>Int, float and object values (an object property holds the referenced object's id; 0 = none).</summary>
    public double NumberValue { get; }

    public bool BoolValue { get; }
    public TiledColor ColorValue { get; }

    public int IntValue => (int)NumberValue;

    internal TiledProperty(string name, TiledPropertyType type, string customType,
        string s = null, double n = 0, bool b = false, TiledColor c = default)
    {
        Name = name;
        Type = type;
        CustomType = customType;
        StringValue = s;
        NumberValue = n;
        BoolValue = b;
        ColorValue = c;
    }

    public override string ToString() => Type switch
    {
        TiledPropertyType.Int or TiledPropertyType.Object => $"{Name} ({Type}) = {IntValue}",
        TiledPropertyType.Float => $"{Name} ({Type}) = {NumberValue.ToString(CultureInfo.InvariantCulture)}",
        TiledPropertyType.Bool => $"{Name} ({Type}) = {(BoolValue ? "true" : "false")}",
        _ => $"{Name} ({Type}) = {StringValue}",
    };
}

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
    public string File { get; }

    /// <summary>The owner inside the file (for example "layer 'Ground'"), for error messages.</summary>
    public string Where { get; }

    internal TiledProperties(string file, string where, TiledProperty[] items)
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

    public bool TryGet(string name, out TiledProperty property) => byName.TryGetValue(name, out property);

    /// <summary>The property, or null.</summary>
    public TiledProperty Find(string name) => byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>String, file and colour properties as text.</summary>
    public string GetString(string name, string fallback = null)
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
        string where = string.IsNullOrEmpty(Where) ? $"property '{p.Name}'" : $"{Where}: property '{p.Name}'";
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
