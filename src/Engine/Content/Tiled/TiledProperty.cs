using System.Globalization;

namespace Tavro.Engine.Content.Tiled;

/// <summary>One custom property. Only the value field that matches <see cref="Type"/> is meaningful.</summary>
public sealed class TiledProperty
{
    public string Name { get; }
    public TiledPropertyType Type { get; }

    /// <summary>The custom type name (an enum or class declared in the project), or null.</summary>
    public string? CustomType { get; }

    /// <summary>String and file values (file paths resolved to asset-relative), the colour text, a class's raw JSON.</summary>
    public string? StringValue { get; }

    /// <summary>Int, float and object values (an object property holds the referenced object's id; 0 = none).</summary>
    public double NumberValue { get; }

    public bool BoolValue { get; }
    public TiledColor ColorValue { get; }

    public int IntValue => (int)NumberValue;

    internal TiledProperty(string name, TiledPropertyType type, string? customType,
        string? s = null, double n = 0, bool b = false, TiledColor c = default)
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
