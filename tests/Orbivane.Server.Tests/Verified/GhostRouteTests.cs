using Orbivane.Simulation.Tests.Verify;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;
using Orbivane.Verify;

namespace Orbivane.Server.Tests.Verified;

/// <summary>
/// The ghost of the day on the server: each player's best accepted daily climb keeps its recording with its
/// score (replaced only by a better one), and GET /v1/boards/{board}/ghost hands out the day's best run or a
/// named player's best of the day, with whose it is, on either database.
/// </summary>
public sealed class GhostRouteTests
{
    const string Board = GamesSettings.ScoreLeaderboardId;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    static async Task Submit(HttpClient http, string credential, string player, HonestRun run)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Board}/verified?score={run.Score.ToString(Inv)}&player={player}")
        {
            Content = new ByteArrayContent(run.Compressed),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The ghost the route hands out, as "player score", its recording read back; "none" for a 404 "no run".</summary>
    static async Task<string> Ghost(HttpClient http, string query)
    {
        using var response = await http.GetAsync($"v1/boards/{Board}/ghost{query}");
        var body = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            using var problem = JsonDocument.Parse(body);
            Assert.Equal("no run", problem.RootElement.GetProperty("title").GetString());
            return "none";
        }
        Assert.True(response.IsSuccessStatusCode, body);
        var ghost = JsonSerializer.Deserialize<GhostReply>(body, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        var run = RunRecording.Decode(Convert.FromBase64String(ghost.Recording), GhostRunLimit, 8 << 20);
        Assert.Equal(ghost.Day, run.Settings.Day);
        return $"{ghost.Player} {ghost.Score}";
    }

    const int GhostRunLimit = Orbivane.Platform.GhostRun.MaxBytes;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Each_players_best_daily_run_is_kept_with_its_score_and_handed_out_as_the_ghost(string engine)
    {
        var clock = new SetClock(Noon);
        await using var host = await TestServerHost.StartAsync(engine, clock: clock);
        using var http = host.Client();
        // The day's seed is drawn at random; this one's field lets the runs below end at different heights.
        await host.Store.DailySeedAsync(Orbivane.Platform.DailyClimb.Key(Orbivane.Platform.DailyClimb.DayOf(Noon)), 42, CancellationToken.None);
        var today = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        Assert.Equal(42UL, today.Seed);
        // Every try of the day flies the same field: the built-in player flies each run for longer before it
        // lets the rocket fall, until four runs end with different scores above 0.
        var played = new List<HonestRun>();
        for (int i = 0; i < 12 && played.Where(r => r.Score > 0).DistinctBy(r => r.Score).Count() < 4; i++)
            played.Add(HonestRuns.Play(today.Seed, runs: 1, autopilot: true, pilotFrames: 240 + 240 * i, day: today.Day)[0]);
        var runs = played.Where(r => r.Score > 0).DistinctBy(r => r.Score).OrderBy(r => r.Score).Take(4).ToArray();
        Assert.True(runs.Length == 4, "the runs' scores: " + string.Join(", ", played.Select(r => r.Score)));
        var (low, mid, high, top) = (runs[0], runs[1], runs[2], runs[3]);
        var alice = await Http.Register(http, "alice");
        var bob = await Http.Register(http, "bob");

        Assert.Equal("none", await Ghost(http, ""));
        // Each step: who sends which run, then the day's ghost, alice's and bob's.
        var steps = new (string Player, string Credential, HonestRun Run, string Best, string Alices, string Bobs)[]
        {
            ("alice", alice, mid, $"alice {mid.Score}", $"alice {mid.Score}", "none"),
            ("bob", bob, high, $"bob {high.Score}", $"alice {mid.Score}", $"bob {high.Score}"),
            // A lower run of alice's is accepted and leaves her kept run as it was.
            ("alice", alice, low, $"bob {high.Score}", $"alice {mid.Score}", $"bob {high.Score}"),
            ("alice", alice, top, $"alice {top.Score}", $"alice {top.Score}", $"bob {high.Score}"),
        };
        foreach (var step in steps)
        {
            await Submit(http, step.Credential, step.Player, step.Run);
            Assert.Equal(step.Best, await Ghost(http, ""));
            Assert.Equal(step.Best, await Ghost(http, "?day=" + today.Day));
            Assert.Equal(step.Alices, await Ghost(http, "?player=alice"));
            Assert.Equal(step.Bobs, await Ghost(http, $"?day={today.Day}&player=BOB"));
        }

        // The games client asks for the same by the day's board id, and gets the very bytes that were verified.
        using (var backend = host.Backend("carol"))
        {
            var id = Orbivane.Platform.DailyClimb.Board(Board, new DateOnly(2026, 12, 25));
            var best = (await backend.Ghost(id, null)).Value!;
            Assert.Equal(("alice", (long)top.Score), (best.Player, best.Score));
            Assert.Equal(top.Compressed, best.Recording);
            Assert.Equal($"bob {high.Score}", (await backend.Ghost(id, "bob")).Value is { } b ? $"{b.Player} {b.Score}" : "none");
            var none = await backend.Ghost(id, "nobody");
            Assert.Equal((Orbivane.Platform.GamesStatus.Success, (Orbivane.Platform.GhostRun?)null), (none.Status, none.Value));
        }

        // The next day has no ghost yet; yesterday's stays.
        clock.Now = clock.Now.AddDays(1);
        Assert.Equal("none", await Ghost(http, ""));
        Assert.Equal($"alice {top.Score}", await Ghost(http, "?day=2026-12-25"));
    }

    [Theory]
    [InlineData("?day=yesterday", 400)]
    [InlineData("?day=2026-12-25&day=2026-12-24", 400)]
    [InlineData("?player=nobody", 404)]
    public async Task A_bad_day_or_an_unknown_player_is_refused_with_a_problem(string query, int expected)
    {
        await using var host = await TestServerHost.StartAsync("sqlite");
        using var http = host.Client();
        using var response = await http.GetAsync($"v1/boards/{Board}/ghost{query}");
        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var unknown = await http.GetAsync("v1/boards/nosuchboard/ghost");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }
}
