using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>
/// Turns data (JSON values, or level properties) into field values: numbers, text, enums by name, vectors as [x, y]
/// or "x,y", colours as [r, g, b, a] or "#RRGGBB", layer masks as layer names, objects and components by path in the
/// template's tree, templates by name, clips and sprites by asset path, arrays, lists and plain records.
/// The game adds converters for its own types.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// The value may be a JSON null, since Convert calls converters before its own null check. A
    /// converter reports bad data by throwing ctx.Error.
    /// </summary>
    public delegate object? Converter(JsonElement value, ValueContext ctx);
    /// <summary>
    /// Also the lock object for both dictionaries, which Register fills together; take it for any
    /// access to either of them.
    /// </summary>
    private static readonly Dictionary<Type, Converter> custom = new();
    private static readonly Dictionary<Type, bool> referenceTypes = new();

    /// <summary>Adds a converter for a type; <paramref name="isReference"/> values resolve after the tree is built.</summary>
    public static void Register(Type type, Converter converter, bool isReference = false)
    {
        // Registering a type again replaces both its converter and its reference flag.
        lock (custom) { custom[type] = converter; referenceTypes[type] = isReference; }
    }

    /// <summary>The setting of a component class that data names <paramref name="key"/>, or null.</summary>
    public static ConfigMember? FindMember(Type type, string key)
    {
        // DeclaredOnly limits each lookup to one class, and the loop below climbs the base types.
        // That way private members of base classes are found too, which reflection on the derived
        // type alone would not return, and a derived member wins over a base member with the same
        // key.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(key, Declared);
            // A public field is open to data unless marked NotConfig, while a non-public one must
            // be marked Config. Readonly and const fields are refused in both cases.
            if (f != null && !f.IsInitOnly && !f.IsLiteral
                && (f.IsPublic ? f.GetCustomAttribute<NotConfigAttribute>() == null : f.GetCustomAttribute<ConfigAttribute>() != null))
                return new ConfigMember(key, f);
            // Properties are compared by the key that KeyOf derives from property and attribute,
            // not by a plain name lookup, so all declared ones have to be tried.
            foreach (var p in t.GetProperties(Declared))
            {
                var a = p.GetCustomAttribute<ConfigAttribute>();
                // Properties need the Config attribute even when public. SetMethod also returns a
                // non-public setter, so a private set is enough; indexers and get-only properties
                // are passed over.
                if (a == null || p.GetIndexParameters().Length != 0 || p.SetMethod == null) continue;
                if (ConfigMember.KeyOf(p, a) == key) return new ConfigMember(key, p);
            }
        }
        return null;
    }

    /// <summary>True for field types that point into the built tree and so are set after it is complete.</summary>
    public static bool IsReference(Type t)
    {
        // The answer is passed up through containers: a List of a component type, or a record with
        // a public SceneObject field, counts as a reference as a whole and is set late as a whole.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return true;
        // A type registered without the reference flag falls through, but IsRecord refuses
        // registered types, so its fields are not searched below.
        lock (custom) if (referenceTypes.TryGetValue(t, out var r) && r) return true;
        if (t.IsArray) return IsReference(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsReference(t.GetGenericArguments()[0]);
        if (IsRecord(t)) foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) if (IsReference(f.FieldType)) return true;
        return false;
    }

    /// <summary>
    /// Decides which types ConvertRecord may fill without a registration. Types that Convert
    /// handles itself, components, delegates and System types are ruled out first, because many of
    /// them would pass the constructor test at the end.
    /// </summary>
    private static bool IsRecord(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsArray || t.IsAbstract || t.IsInterface) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(Vector2) || t == typeof(Color) || t == typeof(LayerMask)) return false;
        if (t.Namespace == null || t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        // A registered type belongs to its converter, which may still call ConvertRecord directly.
        lock (custom) if (custom.ContainsKey(t)) return false;
        // ConvertRecord creates the value with Activator.CreateInstance, so a class needs a public
        // parameterless constructor; a struct can be created without declaring one.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>A value type from data: never null, since a null there is refused.</summary>
    internal static T ConvertValue<T>(JsonElement v, ValueContext ctx) where T : struct => (T)Convert(typeof(T), v, ctx)!;

    public static object? Convert(Type t, JsonElement v, ValueContext ctx)
    {
        Converter? conv;
        lock (custom) custom.TryGetValue(t, out conv);
        if (conv != null) return conv(v, ctx);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw ctx.Error($"null is not a {Describe(t)}");
            return null;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long)) return NumberOf(t, v, ctx);
        if (t == typeof(bool))
        {
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            throw ctx.Error($"expected true or false, got {Show(v)}");
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw ctx.Error($"expected text, got {Show(v)}");
            return Str(v, ctx);
        }
        if (t.IsEnum) return EnumValue(t, v, ctx);
        if (t == typeof(Vector2)) return Vec2(v, ctx);
        if (t == typeof(Color)) return ColorValue(v, ctx);
        if (t == typeof(LayerMask)) return Mask(v, ctx);
        if (t == typeof(ObjectTemplate)) return Wrap(ctx, () => ObjectTemplate.Get(Reference(v, ctx, "template name", "a template name")));
        if (t == typeof(AudioClip)) return Wrap(ctx, () => Assets.LoadClip(Reference(v, ctx, "clip path", "a clip path")));
        if (t == typeof(MusicScore)) return Wrap(ctx, () => Assets.LoadScore(Reference(v, ctx, "score path", "a score path")));
        if (t == typeof(InstrumentSet)) return Wrap(ctx, () => Assets.LoadInstruments(Reference(v, ctx, "instruments path", "an instruments path")));
        if (t == typeof(Sprite)) return Wrap(ctx, () => Assets.LoadSprite(Reference(v, ctx, "sprite reference", "a sprite \"sheet.json#frame\"")));
        if (t == typeof(SpriteSheet)) return Wrap(ctx, () => Assets.LoadSheet(Reference(v, ctx, "sheet path", "a sheet path")));
        if (t == typeof(SceneObject)) return ObjectAt(v, ctx);
        if (typeof(Component).IsAssignableFrom(t)) return ComponentAt(t, v, ctx);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return Collection(t, v, ctx);
        if (IsRecord(t)) return ConvertRecord(t, v, ctx);
        throw ctx.Error($"fields of type {t.Name} cannot be set from data");
    }

    /// <summary>A float, double, int or long; the whole ones refuse fractions and what their type cannot hold.</summary>
    private static object NumberOf(Type t, JsonElement v, ValueContext ctx)
    {
        var d = Number(v, ctx, t);
        if (t == typeof(float)) return (float)d;
        if (t == typeof(double)) return d;
        if (t == typeof(int))
        {
            if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw ctx.Error($"expected a whole number, got {Show(v)}");
            return (int)d;
        }
        if (d != Math.Floor(d) || d < -9.2e18 || d > 9.2e18) throw ctx.Error($"expected a whole number, got {Show(v)}");
        return (long)d;
    }

    /// <summary>The first component of the type on the object the value names.</summary>
    private static object? ComponentAt(Type t, JsonElement v, ValueContext ctx)
    {
        var o = ObjectAt(v, ctx);
        if (o == null) return null;
        for (int i = 0; i < o.ComponentCount; i++)
            if (t.IsInstanceOfType(o.GetComponentAt(i))) return o.GetComponentAt(i);
        throw ctx.Error($"object {ContentException.Quote(o.Name)} has no {t.Name}");
    }

    /// <summary>An array or a List of any convertible element type, item by item.</summary>
    private static object Collection(Type t, JsonElement v, ValueContext ctx)
    {
        var items = Items(v, ctx);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(et, items[i], Sub(ctx, i)), i);
            return arr;
        }
        var lt = t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(t)!;
        for (int i = 0; i < items.Count; i++) list.Add(Convert(lt, items[i], Sub(ctx, i)));
        return list;
    }

    /// <summary>
    /// A plain record from a JSON object, field by field; an unknown field is an error. Public so that a converter
    /// registered for a record type (one that also accepts a file path, say) can still build it inline.
    /// </summary>
    public static object ConvertRecord(Type t, JsonElement v, ValueContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object with the fields of {t.Name}, got {Show(v)}");
        var rec = Activator.CreateInstance(t)!;
        var shape = ShapeOf(t);
        foreach (var p in v.EnumerateObject())
        {
            if (!shape.ByName.TryGetValue(p.Name, out var f))
                throw new ContentException(ctx.File, $"{ctx.Where}.{p.Name}", $"{t.Name} has no field {ContentException.Quote(p.Name)}");
            var fctx = new ValueContext { File = ctx.File, Where = $"{ctx.Where}.{p.Name}", Root = ctx.Root };
            var value = Convert(f.Field.FieldType, p.Value, fctx);
            if (value == null && f.Required) throw fctx.Error("needs a value, not null");
            Check(f.Range, f.Role, value, fctx);
            f.Field.SetValue(rec, value);
        }
        foreach (var f in shape.Fields)
            if (f.Required && !v.TryGetProperty(f.Field.Name, out _))
                throw new ContentException(ctx.File, ctx.Where, $"{t.Name} needs the field {ContentException.Quote(f.Field.Name)}");
        return rec;
    }

    // A record type's fields with what they declare, read once: attribute lookups per field and record were most of
    // the time a file of many records (the music's patches) took to load.
    private sealed class RecordField
    {
        public required FieldInfo Field;
        public bool Required;
        public ValueRangeAttribute? Range;
        public TemplateRoleAttribute? Role;
    }

    private sealed class RecordShape
    {
        public required RecordField[] Fields;
        public required Dictionary<string, RecordField> ByName;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, RecordShape> shapes = new();

    private static RecordShape ShapeOf(Type t) => shapes.GetOrAdd(t, static t =>
    {
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        var list = new RecordField[fields.Length];
        var byName = new Dictionary<string, RecordField>(StringComparer.Ordinal);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            list[i] = new RecordField
            {
                Field = f,
                Required = f.GetCustomAttribute<RequiredAttribute>() != null,
                Range = f.GetCustomAttribute<ValueRangeAttribute>(),
                Role = f.GetCustomAttribute<TemplateRoleAttribute>(),
            };
            byName[f.Name] = list[i];
        }
        return new RecordShape { Fields = list, ByName = byName };
    });

    /// <summary>
    /// Holds a value from data to what its member declares: its <see cref="ValueRangeAttribute"/> and, for a template,
    /// its <see cref="TemplateRoleAttribute"/> (lists and arrays of templates item by item).
    /// </summary>
    public static void Check(MemberInfo member, object? value, ValueContext ctx)
        => Check(member.GetCustomAttribute<ValueRangeAttribute>(), member.GetCustomAttribute<TemplateRoleAttribute>(), value, ctx);

    public static void Check(ValueRangeAttribute? range, TemplateRoleAttribute? role, object? value, ValueContext ctx)
    {
        if (range != null && range.Problem(value) is { } problem) throw ctx.Error(problem);
        if (role == null) return;
        if (value is ObjectTemplate one) CheckRole(role, one, ctx);
        else if (value is IEnumerable many)
            foreach (var item in many)
                if (item is ObjectTemplate t) CheckRole(role, t, ctx);
    }

    private static void CheckRole(TemplateRoleAttribute role, ObjectTemplate t, ValueContext ctx)
    {
        if (!t.RootHas(role.Component))
            // The file is named too: it may be the one at fault, not the field naming it.
            throw ctx.Error($"template {ContentException.Quote(t.Name)} is not {role.Role} (its root has no {role.Component.Name}) in {ContentException.Quote(t.File)}");
    }

    /// <summary>
    /// Rethrows a ContentException with this value's file and location, keeping the first one as
    /// the inner exception. Other exception types pass through unchanged.
    /// </summary>
    private static object? Wrap(ValueContext ctx, Func<object?> load)
    {
        try { return load(); }
        catch (ContentException e) { throw new ContentException(ctx.File, ctx.Where, e.Message, e); }
    }

    private static ValueContext Sub(ValueContext ctx, int i) => new() { File = ctx.File, Where = $"{ctx.Where}[{i}]", Root = ctx.Root };

    /// <summary>
    /// Copies the elements into a list so callers know the count before they create an array.
    /// </summary>
    private static List<JsonElement> Items(JsonElement v, ValueContext ctx)
    {
        var list = new List<JsonElement>();
        if (v.ValueKind == JsonValueKind.Array) foreach (var e in v.EnumerateArray()) list.Add(e);
        else throw ctx.Error($"expected a list, got {Show(v)}");
        return list;
    }

    private static double Number(JsonElement v, ValueContext ctx, Type t)
    {
        double d;
        // Text that reads as a number ("7") is still text: a wrong type is refused, not guessed at.
        if (v.ValueKind == JsonValueKind.Number) d = v.GetDouble();
        else throw ctx.Error($"expected a {Describe(t)}, got {Show(v)}");
        // NaN, infinities and numbers beyond a float would poison positions, sizes and physics.
        if (!double.IsFinite(d) || (t == typeof(float) && Math.Abs(d) > float.MaxValue))
            throw ctx.Error($"expected a finite {Describe(t)}, got {Show(v)}");
        return d;
    }

    /// <summary>
    /// Needed after GetSingle and float.TryParse, which can yield infinity for a number too large
    /// for a float, such as 1e39. The error shows the whole value v, not the single component.
    /// </summary>
    private static float Finite(float f, JsonElement v, ValueContext ctx, string what)
        => float.IsFinite(f) ? f : throw ctx.Error($"expected {what} of finite numbers, got {Show(v)}");

    /// <summary>A JSON string's text; an escape that is no valid Unicode is a content error, not a crash.</summary>
    private static string Str(JsonElement v, ValueContext ctx)
    {
        // GetString also throws InvalidOperationException when the value is not a string or null,
        // so callers check ValueKind first; otherwise the message here would be misleading.
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw ctx.Error($"the text {Show(v)} holds an escape that is not valid Unicode"); }
    }

    private static string Text(JsonElement v, ValueContext ctx, string what)
    {
        if (v.ValueKind != JsonValueKind.String) throw ctx.Error($"expected {what}, got {Show(v)}");
        return Str(v, ctx);
    }

    // An empty reference is said as such here, where the field is known; the loader would only see an empty name.
    private static string Reference(JsonElement v, ValueContext ctx, string name, string what)
    {
        var text = Text(v, ctx, what);
        if (string.IsNullOrWhiteSpace(text)) throw ctx.Error($"the {name} is empty; give {what}");
        return text;
    }

    private static object EnumValue(Type t, JsonElement v, ValueContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = Str(v, ctx);
            if (Enum.TryParse(t, s, ignoreCase: false, out var r) && Enum.IsDefined(t, r)) return r;
            throw ctx.Error($"{ContentException.Quote(s)} is not one of {Names(t)}");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            // IsDefined wants the enum's own underlying type; an int fails for byte or short enums.
            var e = Enum.ToObject(t, i);
            if (Enum.IsDefined(t, e) && System.Convert.ToInt64(e) == i) return e;
        }
        throw ctx.Error($"expected one of {Names(t)}, got {Show(v)}");
    }

    /// <summary>Longest list of an enum's names an error spells out; a longer one ends in "...".</summary>
    public const int MaxNamesChars = 120;

    // A long enum (the sound effects) would otherwise push a nested message past one readable line.
    private static string Names(Type t)
    {
        var all = string.Join(", ", Enum.GetNames(t));
        if (all.Length <= MaxNamesChars) return all;
        int cut = all.LastIndexOf(", ", MaxNamesChars, StringComparison.Ordinal);
        return all[..(cut > 0 ? cut : MaxNamesChars)] + ", ...";
    }

    /// <summary>
    /// Accepts [3, 4], an object with numeric x and y, or the text "3,4". A form that does not fit
    /// falls through to the shared error at the end.
    /// </summary>
    private static Vector2 Vec2(JsonElement v, ValueContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            return new Vector2(Finite(v[0].GetSingle(), v, ctx, "a vector"), Finite(v[1].GetSingle(), v, ctx, "a vector"));
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("x", out var x) && v.TryGetProperty("y", out var y)
            && x.ValueKind == JsonValueKind.Number && y.ValueKind == JsonValueKind.Number)
            return new Vector2(Finite(x.GetSingle(), v, ctx, "a vector"), Finite(y.GetSingle(), v, ctx, "a vector"));
        if (v.ValueKind == JsonValueKind.String)
        {
            var parts = Str(v, ctx).Split(',', ' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b))
                return new Vector2(Finite(a, v, ctx, "a vector"), Finite(b, v, ctx, "a vector"));
        }
        throw ctx.Error($"expected a vector [x, y], got {Show(v)}");
    }

    /// <summary>
    /// With three numbers alpha is 1, so [1, 0.5, 0] is opaque. Components must be finite but are
    /// not limited to 0 to 1 here.
    /// </summary>
    private static Color ColorValue(JsonElement v, ValueContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Array && (v.GetArrayLength() == 3 || v.GetArrayLength() == 4))
        {
            float C(int i) => v[i].ValueKind == JsonValueKind.Number ? Finite(v[i].GetSingle(), v, ctx, "a colour") : throw ctx.Error($"expected a colour [r, g, b, a], got {Show(v)}");
            return new Color(C(0), C(1), C(2), v.GetArrayLength() == 4 ? C(3) : 1f);
        }
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(Str(v, ctx), out var c)) return c;
        throw ctx.Error($"expected a colour [r, g, b, a] or \"#RRGGBB\", got {Show(v)}");
    }

    /// <summary>
    /// A whole number is taken as the raw bits. Names become one bit each: layers 3 and 5 give 8 |
    /// 32 = 40. An empty list or empty text gives mask 0.
    /// </summary>
    private static LayerMask Mask(JsonElement v, ValueContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int bits)) return new LayerMask(bits);
        var names = new List<string>();
        if (v.ValueKind == JsonValueKind.String) names.AddRange(Str(v, ctx).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        else if (v.ValueKind == JsonValueKind.Array) foreach (var e in v.EnumerateArray()) names.Add(e.ValueKind == JsonValueKind.String ? Str(e, ctx) : throw ctx.Error("expected layer names"));
        else throw ctx.Error($"expected layer names, got {Show(v)}");
        int mask = 0;
        foreach (var n in names)
        {
            int l = PhysicsLayers.NameToLayer(n);
            if (l < 0) throw ctx.Error($"unknown physics layer {ContentException.Quote(n)}");
            mask |= 1 << l;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Needs ctx.Root, the instance being built, which is why values that IsReference reports must
    /// be converted after the tree is complete.
    /// </summary>
    private static SceneObject ObjectAt(JsonElement v, ValueContext ctx)
    {
        var path = Text(v, ctx, "a path to an object in the template");
        if (ctx.Root == null) throw ctx.Error("object references need a template to point into");
        return ctx.Root.FindPath(path) ?? throw ctx.Error($"no object {ContentException.Quote(path)} in the template");
    }

    private static string Describe(Type t) => t == typeof(int) || t == typeof(long) ? "whole number" : t == typeof(float) || t == typeof(double) ? "number" : t.Name;

    private static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => ShowText(v),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => ContentException.OneLine(v.GetRawText()),
    };

    // The text as written, quotes shown as \" (Quote escapes control characters); a broken escape shows raw.
    private static string ShowText(JsonElement v)
    {
        try { return ContentException.Quote(v.GetString()); }
        catch (InvalidOperationException) { return ContentException.Quote(v.GetRawText()[1..^1]); }
    }

    /// <summary>Makes a JSON value from a level property's text, number, flag or class value.</summary>
    public static JsonElement FromJson(string json) => JsonDocument.Parse(json).RootElement.Clone();

    // Written by the writer, not the serializer: the serializer's first use builds its reflection and emitted
    // accessors, a large share of a level's load. The same encoder escapes both ways.
    public static JsonElement FromText(string s)
    {
        var text = new System.Buffers.ArrayBufferWriter<byte>(s.Length + 2);
        using (var w = new Utf8JsonWriter(text)) w.WriteStringValue(s);
        using var doc = JsonDocument.Parse(text.WrittenMemory);
        return doc.RootElement.Clone();
    }
    public static JsonElement FromNumber(double d) => JsonDocument.Parse(d.ToString("R", CultureInfo.InvariantCulture)).RootElement.Clone();
    public static JsonElement FromBool(bool b) => JsonDocument.Parse(b ? "true" : "false").RootElement.Clone();
}
