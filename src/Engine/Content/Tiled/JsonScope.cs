/*
 * Gives typed access to JSON fields, carrying the file and place that go into each error. Req
 * methods throw when a field is absent, while Opt methods return a fallback or default; both treat
 * JSON null as absent. Once a value is found, the As methods check its type, so a mistyped field
 * throws even when it is optional. Kind and Describe word the offending value for the message.
 * Lookups need a JSON object, so call RequireObject first on an element of unknown kind.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// Reads fields of one JSON object and turns every missing or mistyped field into a
/// <see cref="ContentException"/> that names the file, the place and the field.
/// </summary>
internal readonly struct JsonScope
{
    public readonly string File;
    public readonly string? Where;

    public JsonScope(string file, string? where)
    {
        File = file;
        Where = where;
    }

    /// <summary>
    /// Gives a new scope for a nested place in the same file; this one is immutable and keeps its
    /// own place.
    /// </summary>
    public JsonScope With(string? where) => new JsonScope(File, where);

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    public ContentException Fail(string problem, Exception? inner = null) => new ContentException(File, Where, problem, inner);


    /// <summary>
    /// TryGetProperty throws InvalidOperationException on a non-object, which would carry neither
    /// file nor place; this check reports both.
    /// </summary>
    public void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail($"{what} must be a JSON object, got {Kind(e)}");
    }

    public bool Has(JsonElement obj, string key) => obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement Req(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Fail($"missing required field \"{key}\"");
        return v;
    }

    /// <summary>
    /// On false, value may be a JSON null or an undefined element, so use it only when the result
    /// is true.
    /// </summary>
    public bool TryGet(JsonElement obj, string key, out JsonElement value) =>
        obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    public int ReqInt(JsonElement obj, string key) => AsInt(Req(obj, key), key);

    /// <summary>
    /// The fallback covers an absent or null field only: with fallback 5, null gives 5 but "7" in
    /// quotes throws.
    /// </summary>
    public int OptInt(JsonElement obj, string key, int fallback) =>
        TryGet(obj, key, out var v) ? AsInt(v, key) : fallback;

    public double ReqNumber(JsonElement obj, string key) => AsNumber(Req(obj, key), key);

    public double OptNumber(JsonElement obj, string key, double fallback) =>
        TryGet(obj, key, out var v) ? AsNumber(v, key) : fallback;

    public string ReqString(JsonElement obj, string key) => AsString(Req(obj, key), key);

    /// <summary>
    /// The attribute tells the compiler that a non-null fallback guarantees a non-null result.
    /// </summary>
    [return: NotNullIfNotNull(nameof(fallback))]
    public string? OptString(JsonElement obj, string key, string? fallback) =>
        TryGet(obj, key, out var v) ? AsString(v, key) : fallback;

    public bool OptBool(JsonElement obj, string key, bool fallback) =>
        TryGet(obj, key, out var v) ? AsBool(v, key) : fallback;

    public JsonElement ReqArray(JsonElement obj, string key)
    {
        var v = Req(obj, key);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"field \"{key}\" must be an array, got {Kind(v)}");
        return v;
    }

    /// <summary>The array, or default (Undefined) when absent.</summary>
    public JsonElement OptArray(JsonElement obj, string key)
    {
        // Enumerating an undefined element throws, so callers must test ValueKind before walking
        // the result.
        if (!TryGet(obj, key, out var v)) return default;
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"field \"{key}\" must be an array, got {Kind(v)}");
        return v;
    }

    public int AsInt(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            // TryGetInt32 refuses whole numbers written with a point or exponent, so these go
            // through double: 1e3 gives 1000. 2.5 differs from its floor and 3e9 exceeds the int
            // range, so both reach the throw.
            double d = v.GetDouble();
            if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw Fail($"field \"{key}\" must be an integer, got {Describe(v)}");
    }

    public double AsNumber(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Everything read here ends up in a float: a number beyond its range would be infinite there.
            double d = v.GetDouble();
            // Being finite as a double is not enough: 1e39 is, yet it is larger than
            // float.MaxValue, about 3.4e38.
            if (double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return d;
            throw Fail($"field \"{key}\" is {Describe(v)}, beyond the range of numbers the game uses");
        }
        throw Fail($"field \"{key}\" must be a number, got {Describe(v)}");
    }

    public string AsString(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            try { return v.GetString()!; }
            catch (InvalidOperationException e) { throw Fail($"field \"{key}\" holds an escape that is not valid Unicode", e); }
        }
        throw Fail($"field \"{key}\" must be a string, got {Describe(v)}");
    }

    public bool AsBool(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        throw Fail($"field \"{key}\" must be true or false, got {Describe(v)}");
    }

    /// <summary>
    /// The last case covers Undefined, the kind of a default element.
    /// </summary>
    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Describe(JsonElement v)
    {
        // Numbers and bools are shown as written in the file, so the message matches what its
        // author can search for.
        if (v.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
            return ContentException.OneLine(v.GetRawText());
        if (v.ValueKind == JsonValueKind.String)
        {
            // This runs while an error is being built, so it must not throw in turn: a string that
            // cannot be decoded is shown as its raw text, with the surrounding quotes cut off by
            // [1..^1].
            try { return ContentException.Quote(v.GetString()); }
            catch (InvalidOperationException) { return ContentException.Quote(v.GetRawText()[1..^1]); }
        }
        return Kind(v);
    }
}
