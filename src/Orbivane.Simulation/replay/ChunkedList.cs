namespace Orbivane.Replays;

/// <summary>
/// A growing list kept in fixed-size chunks: adding never copies what is there, and allocates only
/// when a chunk fills (once every <see cref="ChunkSize"/> items), so a recording made every frame
/// leaves the steady frames at 0 allocated bytes.
/// </summary>
public sealed class ChunkedList<T> where T : struct
{
    public const int ChunkSize = 1024;

    readonly List<T[]> _chunks = new();

    public ChunkedList() => _chunks.Add(new T[ChunkSize]);

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index / ChunkSize][index % ChunkSize];
        }
        set
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            _chunks[index / ChunkSize][index % ChunkSize] = value;
        }
    }

    public void Add(in T item)
    {
        int chunk = Count / ChunkSize;
        if (chunk == _chunks.Count) _chunks.Add(new T[ChunkSize]);
        _chunks[chunk][Count % ChunkSize] = item;
        Count++;
    }

    /// <summary>Drops the items from <paramref name="count"/> on (the chunks stay for reuse).</summary>
    public void Truncate(int count)
    {
        if (count < 0 || count > Count) throw new ArgumentOutOfRangeException(nameof(count));
        Count = count;
    }
}
