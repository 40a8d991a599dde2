namespace Tavro.Engine;

/// <summary>
/// The .NET runtime remembers type-check results (<c>o is T</c> in shared generic code, interface checks, array
/// stores) in a table that doubles, up to 4,096 entries, whenever a new pair lands in a full bucket. Where pairs land
/// depends on where types sit in memory, so the table grew at a random moment of play in about one run in ten
/// (24 KB, first seen at a checkpoint). Filling it to its limit once at start-up makes that growth happen here;
/// a full table replaces entries instead of growing.
/// </summary>
public static class CastCacheWarmUp
{
    private static bool done;

    /// <summary>About 4,000 distinct type checks, a few milliseconds, once per process.</summary>
    public static void Run()
    {
        if (done) return;
        done = true;
        Type[] elements =
        {
            typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
            typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(bool), typeof(string),
            typeof(object), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(Version), typeof(Uri),
        };
        // Empty arrays of arrays give many distinct source types without making anything that runs code.
        var sources = new List<object>(elements.Length * 12);
        foreach (var e in elements)
        {
            var t = e;
            for (int rank = 0; rank < 12; rank++) { sources.Add(Array.CreateInstance(t, 0)); t = t.MakeArrayType(); }
        }
        Type[] targets =
        {
            typeof(IDisposable), typeof(ICloneable), typeof(IComparable), typeof(IFormattable), typeof(IConvertible),
            typeof(System.Collections.IEnumerable), typeof(System.Collections.ICollection), typeof(System.Collections.IList),
            typeof(System.Collections.IEnumerator), typeof(System.Collections.IDictionary),
            typeof(System.Collections.IStructuralEquatable), typeof(System.Collections.IStructuralComparable),
            typeof(IAsyncResult), typeof(IServiceProvider), typeof(IObserver<object>), typeof(IProgress<object>),
        };
        var check = typeof(CastCacheWarmUp).GetMethod(nameof(Is), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        foreach (var target in targets)
        {
            var isT = (Func<object, bool>)check.MakeGenericMethod(target).CreateDelegate(typeof(Func<object, bool>));
            foreach (var s in sources) isT(s);
        }
    }

    // Shared generic code: the check goes through the runtime's table.
    private static bool Is<T>(object o) => o is T;
}
