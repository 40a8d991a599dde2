using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavro.Engine.Host;

/// <summary>
/// Compiles the methods of the given assemblies on background threads while the main thread loads, so the
/// first calls of loading and of the first frame find their code ready. Without tiered compilation every method
/// is compiled fully optimised on its first call; the physics library is never precompiled (its precompiled step
/// is twice as slow), and a plain build precompiles nothing, so that is where start-up went. Only loading overlaps
/// this: play runs on the main thread alone, and a method the main thread reaches first it compiles itself.
/// </summary>
public static class Precompiler
{
    private static volatile bool stopped;

    /// <summary>Ends the compiling where it is (the first frame has come): what is left compiles where called, as without this.</summary>
    public static void Stop() => stopped = true;

    /// <summary>Starts one low-priority thread per assembly; each compiles its types in the order given, the rest after.</summary>
    public static void Start(params (Assembly Assembly, string[] First)[] work)
    {
        foreach (var (asm, first) in work)
        {
            var t = new Thread(() => Compile(asm, first)) { IsBackground = true, Name = "precompile " + asm.GetName().Name, Priority = ThreadPriority.BelowNormal };
            t.Start();
        }
    }

    private static void Compile(Assembly asm, string[] first)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var ordered = new List<Type>();
        foreach (var name in first)
            foreach (var t in types)
                if (t.FullName == name || (t.FullName?.StartsWith(name + "`", StringComparison.Ordinal) ?? false)) ordered.Add(t);
        foreach (var t in types) if (!ordered.Contains(t)) ordered.Add(t);
        foreach (var t in ordered)
        {
            if (stopped) return;
            CompileType(t);
        }
    }

    private static void CompileType(Type t)
    {
        // Open generic types have no code until instantiated; their instantiations compile on use.
        if (t.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase[] methods;
        try { methods = [.. t.GetMethods(all), .. t.GetConstructors(all)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException) { return; }
        foreach (var m in methods)
        {
            if (stopped) return;
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            // A method the runtime cannot compile ahead (a missing optional dependency) compiles, or fails, where called.
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException
                or BadImageFormatException or InvalidProgramException or NotSupportedException) { }
        }
    }
}
