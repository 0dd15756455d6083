namespace Orbivane.Platform;

/// <summary>
/// The runtime keeps the answers of its type checks (casts, <c>is</c>, a derived object stored into an
/// array of its base type) in one table for the whole process. It doubles that table, a new array of up
/// to 98 KB, when a new check lands in a full slot, on whichever thread made the check. A game's first runs
/// meet checks it has not made before, so now and then that growth came in a frame of flight (which checks
/// share a slot depends on where the types lie in memory, so it differs from start to start). At its largest
/// the table makes room by dropping an answer instead, so it is filled to that size once, on a worker,
/// before the first run: checks of a few types and their arrays against each other, which every program
/// has loaded anyway.
/// </summary>
public static class TypeCheckCache
{
    static readonly Lazy<Task> Filling = new(() => Task.Run(Fill));

    /// <summary>Starts the filling, once per process; the task ends when the table is at its largest.</summary>
    public static Task FillInBackground() => Filling.Value;

    static void Fill()
    {
        Type[] seeds =
        [
            typeof(object), typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(byte),
            typeof(char), typeof(short), typeof(Exception), typeof(Array), typeof(Delegate), typeof(Attribute), typeof(Type),
            typeof(ValueType), typeof(Enum), typeof(IDisposable), typeof(IComparable), typeof(IFormattable),
            typeof(System.Collections.IEnumerable), typeof(System.Collections.ICollection), typeof(System.Collections.IList),
            typeof(ICloneable), typeof(IConvertible), typeof(ISpanFormattable), typeof(IEquatable<int>), typeof(IComparable<int>),
            typeof(IEquatable<string>), typeof(IComparable<string>),
        ];
        var types = new List<Type>(seeds);
        foreach (var seed in seeds)
        {
            if (seed.IsInterface || seed.IsAbstract || seed == typeof(Array)) continue;
            types.Add(seed.MakeArrayType());
            types.Add(seed.MakeArrayType().MakeArrayType());
            types.Add(seed.MakeArrayType(2));
        }
        // About 4,000 pairs: more than the table's largest size holds, so it reaches that size.
        foreach (var from in types)
            foreach (var to in types)
                _ = to.IsAssignableFrom(from);
    }
}
