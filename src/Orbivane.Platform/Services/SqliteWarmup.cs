using Microsoft.Data.Sqlite;

namespace Orbivane.Platform;

/// <summary>
/// The first store a process opens pays for SQLite itself: its native library found and loaded, the
/// provider's types set up, the library initialised. A start begins that on a worker at once, so the
/// store's own opening (after the command line, the folders and the lock) finds it done. Nothing of the
/// player's is touched: it opens a database in memory and closes it.
/// </summary>
public static class SqliteWarmup
{
    /// <summary>Starts the warm-up; a failure is left for the store's own opening to report.</summary>
    public static Task Begin() => Task.Run(static () =>
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version";
            command.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
        }
    });
}
