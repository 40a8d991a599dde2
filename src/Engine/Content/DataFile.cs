using Tavro.Engine.Content;

namespace Tavro.Engine;

/// <summary>
/// Plain authored records (weapon definitions and the like) loaded from JSON by their fields' names, cached and shared
/// (in the current runtime's content).
/// </summary>
public static class DataFile
{

    public static T Load<T>(string path) where T : class, new()
    {
        path = Assets.Normalize(path);
        var cache = RunState.Current.Content.records;
        lock (cache)
        {
            if (cache.TryGetValue((typeof(T), path), out var hit)) return (T)hit;
            using var doc = Assets.ReadJson(path);
            T value;
            try
            {
                value = (T?)TemplateValues.Convert(typeof(T), doc.RootElement.Clone(), new ValueContext { File = path, Where = typeof(T).Name })
                    ?? throw new ContentException(path, typeof(T).Name, "expected an object, got null");
            }
            catch (Exception e) when (ContentException.IsUnexpected(e))
            {
                throw ContentException.Unexpected(path, typeof(T).Name, "loading", e);
            }
            cache[(typeof(T), path)] = value;
            return value;
        }
    }

    public static void ClearCache() { var cache = RunState.Current.Content.records; lock (cache) cache.Clear(); }
}
