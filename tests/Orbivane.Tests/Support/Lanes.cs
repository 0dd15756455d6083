using System.Runtime.ExceptionServices;

namespace Orbivane.Tests.Support;

/// <summary>
/// Work that mostly waits (on child games, for seconds at a time) spread over threads of its own. On the
/// thread pool, such lanes held its threads for the length of the test, and the game's own background
/// work in the tests running beside it (a daily store made, a ghost built, a recording written) waited
/// seconds for a thread.
/// </summary>
public static class Lanes
{
    /// <summary>
    /// Calls <paramref name="body"/> for every index from <paramref name="from"/> to <paramref name="to"/>
    /// (exclusive), <paramref name="width"/> at a time, and returns when all are done. The first failure
    /// stops the indices not yet begun and is thrown once the lanes have stopped.
    /// </summary>
    public static void For(int from, int to, int width, Action<int> body)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        int next = from - 1;
        ExceptionDispatchInfo? failed = null;
        void Lane()
        {
            for (int i; Volatile.Read(ref failed) is null && (i = Interlocked.Increment(ref next)) < to;)
            {
                try
                {
                    body(i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failed, ExceptionDispatchInfo.Capture(e), null);
                }
            }
        }
        var threads = new Thread[Math.Clamp(to - from, 0, width)];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Lane) { IsBackground = true, Name = $"test lane {t}" };
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
        failed?.Throw();
    }
}
