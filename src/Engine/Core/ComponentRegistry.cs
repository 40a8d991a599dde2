/*
 * Maps a component class's short name to its type by scanning whole assemblies. The static
 * constructor scans the engine's own assembly before first use; classes in another assembly can be
 * found only once Register has been given that assembly.
 */
using System.Reflection;

namespace Tavro.Engine;

/// <summary>Component classes known by name, for templates and levels.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly asm)
    {
        lock (byName)
        {
            // Each assembly is scanned once; a repeated call changes nothing.
            if (!scanned.Add(asm)) return;
            // Abstract classes and classes without a public parameterless constructor are skipped,
            // since ObjectTemplate creates components without arguments. If two classes share a
            // short name, the one registered later replaces the earlier.
            foreach (var t in asm.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    byName[t.Name] = t;
        }
    }

    public static Type? Find(string? name)
    {
        lock (byName) return name != null && byName.TryGetValue(name, out var t) ? t : null;
    }
}
