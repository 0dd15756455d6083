namespace Orbivane.Platform;

/// <summary>
/// Removal of an object from the engine's lists by reference. <see cref="List{T}.Remove"/> asks the type's
/// default equality comparer, which the runtime makes at the first removal of each type: for a type first
/// removed in flight, that is garbage in flight.
/// </summary>
internal static class ListRemoval
{
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
