/*
 * Checks the climb of the day: the server draws a seed at the first ask of a UTC day, gives the
 * same one to everybody and keeps it in the store. The clock is handed to the host at its start
 * and can be moved while it runs, so a test can cross midnight. The game's client has to follow
 * the server's day, and the route is open without a sign-in.
 */
using System.Net;
using System.Net.Http.Json;
using Orbivane.Platform;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests;

public sealed class DailyTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Every_client_asking_on_a_day_gets_the_seed_its_first_ask_drew_and_the_next_day_draws_anew(string engine)
    {
        // One minute before midnight UTC, so the two minutes added below lead to 00:01 the next
        // day.
        var clock = new SetClock(new DateTimeOffset(2026, 12, 25, 23, 59, 0, TimeSpan.Zero));
        await using var host = await TestServerHost.StartAsync(engine, clock: clock);
        using var http = host.Client();
        // Eight asks at once compete for the day's first draw; whichever is kept, all have to be
        // given that one.
        var asks = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => http.GetFromJsonAsync<DailyReply>("v1/daily")));
        var today = asks[0]!;
        Assert.Equal("2026-12-25", today.Day);
        Assert.Equal(new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero), today.EndsAt);
        // Compares whole replies: day, seed and end.
        Assert.All(asks, a => Assert.Equal(today, a));

        clock.Now = clock.Now.AddMinutes(2);
        var tomorrow = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        Assert.Equal("2026-12-26", tomorrow.Day);
        Assert.NotEqual(today.Seed, tomorrow.Seed);
        // The day's seed is kept: the store answers yesterday's the same, whatever a later ask would draw.
        Assert.Equal(today.Seed, await host.Store.DailySeedAsync("2026-12-25", today.Seed ^ 1, CancellationToken.None));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_games_client_reads_the_servers_climb_not_its_own_clock(string engine)
    {
        var clock = new SetClock(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero));
        await using var host = await TestServerHost.StartAsync(engine, clock: clock);
        using var http = host.Client();
        using var backend = host.Backend("alice");
        // The caller claims it is 2030, yet the answer has to be the server's 25 December 2026.
        var reply = await backend.Daily(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(GamesStatus.Success, reply.Status);
        // A second ask on the same day gets the kept seed, so it can serve as the expected value.
        var served = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        Assert.Equal(new DailyClimb(new DateOnly(2026, 12, 25), served.Seed, served.EndsAt), reply.Value);
    }

    [Fact]
    public async Task A_bare_GET_needs_no_credential_and_other_methods_are_not_served()
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        using var ok = await http.GetAsync("v1/daily");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var post = await http.PostAsync("v1/daily", new StringContent("{}"));
        // 405 and not 404: the path exists, only not for POST.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
