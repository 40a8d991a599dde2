using System.Reflection;
using System.Runtime.Loader;

namespace Tavro.Engine.Tests;

/// <summary>
/// Some of the runtime's work is done once per process, at the first use of a type (the sort helper it makes for a
/// struct, ...): a test process that has done it already never sees it again. This runs a static method of these
/// tests in new copies of the engine and of the tests, loaded into a context of their own, where every type of ours
/// is new (the hosts' too), as at the start of the game. The physics library and everything else are shared with the test process.
/// </summary>
internal static class FreshEngine
{
    /// <summary>Calls the public static <paramref name="method"/> of <paramref name="type"/> in a fresh copy and returns its result.</summary>
    public static long Run(Type type, string method)
    {
        var context = new Context();
        try
        {
            var copy = context.LoadFromAssemblyName(type.Assembly.GetName()).GetType(type.FullName, throwOnError: true);
            var m = copy.GetMethod(method, BindingFlags.Public | BindingFlags.Static)
                ?? throw new MissingMethodException(type.FullName, method);
            try { return (long)m.Invoke(null, null); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        }
        finally
        {
            context.Unload();
        }
    }

    private sealed class Context : AssemblyLoadContext
    {
        private static readonly string[] Copied =
        {
            typeof(Runtime).Assembly.GetName().Name, typeof(Tavro.Engine.Host.Session).Assembly.GetName().Name,
            typeof(FreshEngine).Assembly.GetName().Name,
        };

        public Context() : base("fresh engine", isCollectible: true) { }

        protected override Assembly Load(AssemblyName name)
        {
            foreach (var copied in Copied)
                if (name.Name == copied) return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, copied + ".dll"));
            return null; // from the test process
        }
    }
}
