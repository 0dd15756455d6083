namespace Orbivane.Platform;

/// <summary>
/// What is worked out once per component type for the whole process (its field copier, its blank, its
/// reference remapper, the frame calls it overrides): made at the first ask, from any thread, then kept.
/// </summary>
internal sealed class PerType<T>(Func<Type, T> make)
{
    readonly Dictionary<Type, T> _made = new();

    public T For(Type type)
    {
        lock (_made)
        {
            if (!_made.TryGetValue(type, out var value)) _made[type] = value = make(type);
            return value;
        }
    }
}
