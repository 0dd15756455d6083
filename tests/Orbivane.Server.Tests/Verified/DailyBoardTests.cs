using Orbivane.Simulation.Tests.Verify;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests.Verified;

/// <summary>
/// The day's board: a verified daily climb on the seed the server handed out for today goes on today's
/// board (and not on the all-time one); another day's climb or a seed it never handed out is refused; a
/// day later yesterday's board still reads as it was.
/// </summary>
public sealed class DailyBoardTests
{
    const string Board = GamesSettings.ScoreLeaderboardId;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static async Task<HttpResponseMessage> Submit(HttpClient http, string credential, string player, HonestRun run)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Board}/verified?score={run.Score.ToString(Inv)}&player={player}")
        {
            Content = new ByteArrayContent(run.Compressed),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        return await http.SendAsync(request);
    }

    static async Task<string> Refusal(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, body);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("detail").GetString()!;
    }

    static async Task<string[]> Lines(HttpClient http, string? day)
    {
        var page = await http.GetFromJsonAsync<PageReply>($"v1/boards/{Board}/entries" + (day is null ? "" : "?day=" + day));
        return page!.Entries.Select(e => $"{e.Rank} {e.Player} {e.Value}").ToArray();
    }

    [Fact]
    public async Task A_verified_daily_climb_goes_on_todays_board_only_and_other_days_or_seeds_are_refused()
    {
        var clock = new SetClock(new DateTimeOffset(2026, 12, 25, 20, 0, 0, TimeSpan.Zero));
        await using var host = await TestServerHost.StartAsync("sqlite", clock: clock);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var today = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        var runs = HonestRuns.Play(today.Seed, runs: 2, tapsPerRun: 150, tapEvery: 10, day: today.Day);
        var forged = HonestRuns.Play(today.Seed ^ 0x5EED, runs: 1, tapsPerRun: 150, tapEvery: 10, day: today.Day)[0];
        Assert.All(runs, r => Assert.Equal(today.Day, r.Recording.Settings.Day));

        Assert.Contains("not the one this server handed out", await Refusal(await Submit(http, alice, "alice", forged)));
        using (var accepted = await Submit(http, alice, "alice", runs[0]))
            Assert.True(accepted.IsSuccessStatusCode, await accepted.Content.ReadAsStringAsync());
        Assert.Equal([$"1 alice {runs[0].Score}"], await Lines(http, today.Day));
        Assert.Empty(await Lines(http, null));   // the all-time board is not the day's
        var mine = await http.GetFromJsonAsync<EntryReply>($"v1/boards/{Board}/players/alice?day={today.Day}");
        Assert.Equal(runs[0].Score, mine!.Value);
        // The games client reads a day's scope by its id, BOARD@DAY.
        using (var backend = host.Backend("alice"))
        {
            var id = Orbivane.Platform.DailyClimb.Board(Board, new DateOnly(2026, 12, 25));
            Assert.Equal([runs[0].Score], (await backend.Page(id, 0, 10)).Value!.Entries.Select(e => e.Value));
            Assert.Equal(runs[0].Score, (await backend.EntryOf(id, "alice")).Value!.Value);
            Assert.Single((await backend.Around(id, "alice", 3)).Value!);
        }

        // The next day: yesterday's climb is refused, yesterday's board reads as it was, today's is empty.
        clock.Now = clock.Now.AddHours(5);
        Assert.Contains("today's climb is 2026-12-26", await Refusal(await Submit(http, alice, "alice", runs[1])));
        Assert.Equal([$"1 alice {runs[0].Score}"], await Lines(http, "2026-12-25"));
        Assert.Empty(await Lines(http, "2026-12-26"));
    }

    /// <summary>A copy of a recording with other settings or another store, its frames and input as recorded.</summary>
    static HonestRun Edited(HonestRun run, Func<Orbivane.Replays.ReplaySettings, Orbivane.Replays.ReplaySettings> settings, Func<IReadOnlyList<Orbivane.Replays.StoredValue>, IReadOnlyList<Orbivane.Replays.StoredValue>> store)
    {
        var r = run.Recording;
        var edited = new Orbivane.Replays.Replay(r.Simulation, settings(r.Settings), store(r.Store));
        for (int i = 0; i < r.Steps.Count; i++)
            for (int f = 0; f < r.Steps[i].Frames; f++) edited.AddFrame(r.Steps[i].RealStep, r.Steps[i].GameStep);
        for (int i = 0; i < r.Presses.Count; i++) edited.Presses.Add(r.Presses[i]);
        for (int i = 0; i < r.Keys.Count; i++) edited.Keys.Add(r.Keys[i]);
        for (int i = 0; i < r.Holds.Count; i++) edited.Holds.Add(r.Holds[i]);
        for (int i = 0; i < r.RunStarts.Count; i++) edited.RunStarts.Add(r.RunStarts[i]);
        for (int i = 0; i < r.RunEnds.Count; i++) edited.RunEnds.Add(r.RunEnds[i]);
        return run with { Recording = edited };
    }

    /// <summary>
    /// A daily run on today's seed that is still not today's climb: its field built from other draws (a
    /// player who picked an easier field), or its store holding more than the daily store carries.
    /// </summary>
    [Theory]
    [InlineData("the draws of another field", "does not start from the day's draws")]
    [InlineData("a store holding a level", "the daily climb's store holds \"level\"")]
    [InlineData("a store holding tokens", "the daily climb's store holds \"tokens\"")]
    public async Task A_daily_run_off_the_days_draws_or_store_is_refused_and_the_days_board_stays_empty(string forgery, string reason)
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var today = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        var honest = HonestRuns.Play(today.Seed, runs: 1, tapsPerRun: 150, tapEvery: 10, day: today.Day)[0];
        Assert.Equal(Orbivane.Run.DailyStore.DrawsOf(today.Seed), honest.Recording.Settings.Draws);
        var forged = forgery switch
        {
            "the draws of another field" => Edited(honest, s => s with { Draws = Orbivane.Run.DailyStore.DrawsOf(today.Seed ^ 1) }, v => v),
            "a store holding a level" => Edited(honest, s => s, v => [.. v, Orbivane.Replays.StoredValue.Of(GamesApi.LevelKey, 30)]),
            "a store holding tokens" => Edited(honest, s => s, v => [.. v, Orbivane.Replays.StoredValue.Of(StoredRecord.Tokens.Name, 999)]),
            _ => throw new ArgumentException(forgery),
        };
        Assert.Contains(reason, await Refusal(await Submit(http, alice, "alice", forged)));
        Assert.Empty(await Lines(http, today.Day));
        // The honest run of the same climb is taken.
        using (var accepted = await Submit(http, alice, "alice", honest))
            Assert.True(accepted.IsSuccessStatusCode, await accepted.Content.ReadAsStringAsync());
        Assert.Equal([$"1 alice {honest.Score}"], await Lines(http, today.Day));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-02-30")]
    [InlineData("2026-12-25&day=2026-12-24")]
    public async Task A_day_that_is_not_a_day_is_refused_on_every_read(string day)
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        foreach (var path in new[] { "entries", "players/alice", "players/alice/around" })
        {
            using var response = await http.GetAsync($"v1/boards/{Board}/{path}?day={day}");
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
    }
}
