using Orbivane.Platform;

namespace Orbivane.Tests.Support;

/// <summary>
/// Today's climb seed is drawn at random by the first ask of the day; a test whose run must reach a
/// certain height or end in time stores its own seed first, as if it had been that draw.
/// </summary>
public static class TodaysSeed
{
    public static void Fix(string cloudDir, ulong seed)
    {
        Directory.CreateDirectory(cloudDir);
        using (GamesCloud.Open(cloudDir, Log.Quiet())) { } // makes the tables
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(cloudDir, GamesCloud.FileName)};Pooling=False");
        connection.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO daily (day, seed, drawn) VALUES ($d, $s, 0)";
        insert.Parameters.AddWithValue("$d", DailyClimb.Key(DailyClimb.DayOf(DateTimeOffset.UtcNow)));
        insert.Parameters.AddWithValue("$s", unchecked((long)seed));
        insert.ExecuteNonQuery();
    }
}
