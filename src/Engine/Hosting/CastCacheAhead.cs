using System.Collections;
using Zhuankuai.Engine.Assets;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// The runtime keeps one cache of cast results for the whole process: a table that starts small and doubles
/// as casts of new type pairs come, up to its full size (a 96 KB array). Which thread's cast makes it double
/// is a race between all of them, and in a game the last doubling came in one of the first volleys, or later.
/// Asking, once per process as the engine first starts, whether each of the program's types is each of its
/// interfaces grows the table to its full size before anything plays.
/// </summary>
internal static class CastCacheAhead
{
    // Several times the table's full size, whatever share of the pairs the cache would not keep.
    private const int PairsAhead = 32 * 1024;

    private static readonly Type[] LibraryInterfaces =
    [
        typeof(IDisposable), typeof(IEnumerable), typeof(ICollection), typeof(IList), typeof(IComparable),
        typeof(ICloneable), typeof(IFormattable), typeof(IEquatable<int>), typeof(IEnumerable<object>),
    ];

    private static bool _filled;

    /// <summary>How many type pairs the first start asked about (0 after that); for the log.</summary>
    internal static int Fill()
    {
        if (_filled) return 0;
        _filled = true;
        var types = ComponentTypes.ProgramTypes();
        types.RemoveAll(t => t.ContainsGenericParameters);
        var targets = new List<Type>(LibraryInterfaces);
        foreach (var t in types)
            if (t.IsInterface) targets.Add(t);
        int pairs = 0;
        foreach (var target in targets)
        {
            foreach (var type in types)
            {
                _ = target.IsAssignableFrom(type);
                if (++pairs >= PairsAhead) return pairs;
            }
        }
        return pairs;
    }
}
