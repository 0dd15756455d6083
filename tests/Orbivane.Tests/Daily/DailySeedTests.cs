/*
 * Checks how a daily climb gets its day and seed, from the pure date functions up to the service
 * that delivers them to the game. The cloud draws a seed the first time a day is asked for and
 * stores it, so later requests and other handles on the same directory read the same value. Tests
 * that need a date use a fixed instant instead of the clock.
 */
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Daily;

public sealed class DailySeedTests
{
    static readonly DateTimeOffset Christmas = new(2026, 12, 25, 3, 30, 0, TimeSpan.Zero);

    [Fact]
    public void A_day_has_one_seed_for_every_device_on_the_cloud_and_the_next_day_draws_its_own()
    {
        using var dir = new TempDir();
        // Two handles on one directory stand for two devices sharing a cloud. The first draws the
        // seed; the second must find it stored.
        using var first = GamesCloud.Open(dir.Path, Log.Quiet());
        using var second = GamesCloud.Open(dir.Path, Log.Quiet());
        var today = DailyClimb.DayOf(Christmas);
        var seed = first.DailySeed(today);
        Assert.Equal(seed, second.DailySeed(today));
        Assert.Equal(seed, first.DailySeed(today));
        // Drawn, not derived: other days (and a fresh cloud on the same day) get seeds of their own.
        var others = Enumerable.Range(1, 8).Select(d => first.DailySeed(today.AddDays(d))).Append(seed).ToHashSet();
        // Eight later days plus today make nine seeds; the set drops duplicates, so any repeat
        // lowers the count.
        Assert.Equal(9, others.Count);
        using var elsewhere = new TempDir();
        using var fresh = GamesCloud.Open(elsewhere.Path, Log.Quiet());
        Assert.NotEqual(seed, fresh.DailySeed(today));
    }

    [Fact]
    public void Drawn_seeds_use_all_64_bits()
    {
        // Over 256 draws every bit is set in some seed and clear in another (a fixed bit fails with certainty,
        // a random one by chance with odds of 2^-255).
        ulong any = 0, all = ulong.MaxValue;
        // OR collects bits seen set and AND keeps bits never seen clear. A bit stuck at 0 stays 0
        // in any, and one stuck at 1 stays 1 in all.
        for (int i = 0; i < 256; i++)
        {
            var seed = DailyClimb.DrawSeed();
            any |= seed;
            all &= seed;
        }
        Assert.Equal(ulong.MaxValue, any);
        Assert.Equal(0UL, all);
    }

    [Fact]
    public void A_cloud_made_before_the_daily_table_gets_it_on_open_and_keeps_its_data()
    {
        using var dir = new TempDir();
        using (var old = GamesCloud.Open(dir.Path, Log.Quiet()))
        {
            old.SubmitScore("score", "alice", 42);
            // A second connection removes the table behind the cloud's back to imitate an older
            // database. With pooling off, disposing it really closes the file before the cloud is
            // reopened.
            using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={old.Path};Pooling=False");
            conn.Open();
            using var drop = conn.CreateCommand();
            drop.CommandText = "DROP TABLE daily";
            drop.ExecuteNonQuery();
        }
        using var cloud = GamesCloud.Open(dir.Path, Log.Quiet());
        Assert.Equal(42, cloud.BestOf("score", "alice"));
        var day = DailyClimb.DayOf(Christmas);
        // The first call draws into the recreated table and the second reads it back, so this
        // fails if the table is missing or does not keep the seed.
        Assert.Equal(cloud.DailySeed(day), cloud.DailySeed(day));
    }

    /// <summary>
    /// The cases cover both edges of a day, an offset and a leap year. 01:30 at +05:00 is 20:30 UTC
    /// on the day before, so it belongs to 2026-12-24.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25T00:00:00Z", "2026-12-25", "2026-12-26T00:00:00Z")]
    [InlineData("2026-12-25T23:59:59.999Z", "2026-12-25", "2026-12-26T00:00:00Z")]
    [InlineData("2026-12-25T01:30:00+05:00", "2026-12-24", "2026-12-25T00:00:00Z")]
    [InlineData("2028-02-28T12:00:00Z", "2028-02-28", "2028-02-29T00:00:00Z")]
    public void The_day_is_the_UTC_day_and_ends_at_the_next_UTC_midnight(string at, string day, string ends)
    {
        var d = DailyClimb.DayOf(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(day, DailyClimb.Key(d));
        Assert.Equal(DateTimeOffset.Parse(ends, System.Globalization.CultureInfo.InvariantCulture), DailyClimb.EndOf(d));
        Assert.Equal(d, DailyClimb.ParseKey(day));
    }

    /// <summary>
    /// The last case starts with a valid date, so the whole text has to be a day, not just its
    /// beginning.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-13-01")]
    [InlineData("25.12.2026")]
    [InlineData("2026-12-25'; DROP TABLE daily; --")]
    public void A_day_text_that_is_not_a_day_is_refused(string? text) => Assert.Null(DailyClimb.ParseKey(text));

    [Fact]
    public void The_service_answers_todays_climb_on_the_main_thread_after_its_latency_without_a_sign_in()
    {
        using var fx = new EngineFixture();
        using var dir = new TempDir();
        using var cloud = GamesCloud.Open(dir.Path, fx.Log);
        var games = new GamesService(fx.Engine, cloud, new GamesServiceOptions { Player = "alice", LatencySeconds = 0.1 });
        var thread = Environment.CurrentManagedThreadId;
        DailyClimb? got = null;
        // Starts as a value neither answer below uses, so a callback that never ran cannot pass as
        // a success.
        var status = GamesStatus.InternalError;
        fx.Host.Step();
        games.LoadDaily((s, d) => { status = s; got = d; Assert.Equal(thread, Environment.CurrentManagedThreadId); }, Christmas);
        fx.Host.Run(5);
        // The answer is due on the sixth step after the request: nothing after five, then the
        // climb on the next.
        Assert.Null(got);
        fx.Host.Step();
        Assert.Equal(GamesStatus.Success, status);
        Assert.Equal(new DailyClimb(new DateOnly(2026, 12, 25), cloud.DailySeed(new DateOnly(2026, 12, 25)), new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero)), got);

        var offline = GamesService.Offline(fx.Engine);
        // The offline service reuses both variables, which still hold the successful answer, so
        // TimeOut and null show that this callback ran.
        offline.LoadDaily((s, d) => { status = s; got = d; }, Christmas);
        fx.Host.Step();
        Assert.Equal(GamesStatus.TimeOut, status);
        Assert.Null(got);
    }
}
