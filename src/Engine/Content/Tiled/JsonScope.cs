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

    public JsonScope With(string? where) => new JsonScope(File, where);

    public ContentException Fail(string problem, Exception? inner = null) => new ContentException(File, Where, problem, inner);

    public static JsonDocument Parse(byte[] bytes, string file)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return JsonDocument.Parse(new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start));
        }
        catch (JsonException e)
        {
            string detail = e.Message;
            int cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) detail = detail.Substring(0, cut);
            string at = e.LineNumber.HasValue
                ? $" at line {e.LineNumber.Value + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            throw new ContentException(file, null, $"malformed JSON{at}: {detail}", e);
        }
    }

    public void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail($"{what} must be a JSON object, got {Kind(e)}");
    }

    public bool Has(JsonElement obj, string key) => obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement Req(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Fail($"missing required field '{key}'");
        return v;
    }

    public bool TryGet(JsonElement obj, string key, out JsonElement value) =>
        obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    public int ReqInt(JsonElement obj, string key) => AsInt(Req(obj, key), key);

    public int OptInt(JsonElement obj, string key, int fallback) =>
        TryGet(obj, key, out var v) ? AsInt(v, key) : fallback;

    public double ReqNumber(JsonElement obj, string key) => AsNumber(Req(obj, key), key);

    public double OptNumber(JsonElement obj, string key, double fallback) =>
        TryGet(obj, key, out var v) ? AsNumber(v, key) : fallback;

    public string ReqString(JsonElement obj, string key) => AsString(Req(obj, key), key);

    [return: NotNullIfNotNull(nameof(fallback))]
    public string? OptString(JsonElement obj, string key, string? fallback) =>
        TryGet(obj, key, out var v) ? AsString(v, key) : fallback;

    public bool OptBool(JsonElement obj, string key, bool fallback) =>
        TryGet(obj, key, out var v) ? AsBool(v, key) : fallback;

    public JsonElement ReqArray(JsonElement obj, string key)
    {
        var v = Req(obj, key);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"field '{key}' must be an array, got {Kind(v)}");
        return v;
    }

    /// <summary>The array, or default (Undefined) when absent.</summary>
    public JsonElement OptArray(JsonElement obj, string key)
    {
        if (!TryGet(obj, key, out var v)) return default;
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"field '{key}' must be an array, got {Kind(v)}");
        return v;
    }

    public int AsInt(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            double d = v.GetDouble();
            if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw Fail($"field '{key}' must be an integer, got {Describe(v)}");
    }

    public double AsNumber(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            double d = v.GetDouble();
            if (double.IsFinite(d)) return d;
        }
        throw Fail($"field '{key}' must be a number, got {Describe(v)}");
    }

    public string AsString(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw Fail($"field '{key}' must be a string, got {Describe(v)}");
    }

    public bool AsBool(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        throw Fail($"field '{key}' must be true or false, got {Describe(v)}");
    }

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
        if (v.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
            return v.GetRawText();
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            return "\"" + (s.Length > 40 ? s.Substring(0, 40) + "..." : s) + "\"";
        }
        return Kind(v);
    }
}
