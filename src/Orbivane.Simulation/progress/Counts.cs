namespace Orbivane.Progress;

/// <summary>
/// Stored counts (tokens, presses, closes) grow by adding; at the largest 32-bit count they stay there
/// instead of wrapping round to a negative count.
/// </summary>
public static class Counts
{
    public static int Add(int count, int more)
    {
        long sum = (long)count + more;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
