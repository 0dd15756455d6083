using Orbivane.Simulation.Tests.Verify;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Replays;
using Orbivane.Server.Api;
using Orbivane.Verify;

namespace Orbivane.Server.Tests.Verified;

/// <summary>Two runs played one after the other in one game, each cut out as its own recording, once for the class.</summary>
public sealed class TwoRuns
{
    public const int Level = 3;

    public TwoRuns()
    {
        var runs = HonestRuns.Play(seed: 21, runs: 2, tapsPerRun: 150, tapEvery: 10, store: prefs => prefs.SetInt(VerifiedReportTests.LevelKey, Level));
        Assert.All(runs, r => Assert.True(r.Score > 0, $"a run ended with {r.Score}"));
        First = runs[0];
        Second = runs[1];
    }

    public HonestRun First { get; }
    public HonestRun Second { get; }
}

/// <summary>
/// Verified reports through the server: an honest run recorded by the game goes on the board; a claim its
/// recording doesn't reach, an edited recording, a copy, another version, another player's credential are
/// refused with a reason, and the board is as it was.
/// </summary>
public sealed class VerifiedReportTests(TwoRuns runs) : IClassFixture<TwoRuns>
{
    public const string LevelKey = GamesApi.LevelKey;
    const string Board = GamesSettings.ScoreLeaderboardId;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static async Task<HttpResponseMessage> Submit(HttpClient http, string credential, string player, byte[] recording, int score)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Board}/verified?score={score.ToString(Inv)}&player={player}")
        {
            Content = new ByteArrayContent(recording),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        return await http.SendAsync(request);
    }

    static async Task<string> Board_(HttpClient http) => await http.GetStringAsync($"v1/boards/{Board}/entries");

    static byte[] Pack(string text)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    static string Text(HonestRun run) => ReplayFile.ToText(run.Recording);

    static string WithStore(HonestRun run, int level)
    {
        var r = run.Recording;
        var store = r.Store.Where(v => v.Key != LevelKey).Append(new StoredValue(LevelKey, false, level, 0f)).ToList();
        var header = ReplayFile.ToText(new Replay(r.Simulation, r.Settings, store));
        var text = Text(run);
        return header[..header.IndexOf("\nframes\n", StringComparison.Ordinal)] + text[text.IndexOf("\nframes\n", StringComparison.Ordinal)..];
    }

    static string WithExtraTaps(HonestRun run)
    {
        // Taps the player never made, late in the flight: the replay flies elsewhere and ends elsewhere. (A
        // tap that changes nothing would replay to the same game over and score, and be no cheat.)
        var r = run.Recording;
        var over = r.RunEnds[0];
        return ReplayFile.ToText(HonestRuns.WithTaps(r, Enumerable.Range(0, 20).Select(i => Math.Max(r.RunStarts[0] + 1, over - 200 + 3L * i))));
    }

    static string WithChangedSeed(HonestRun run)
    {
        var lines = Text(run).Split('\n');
        int i = Array.FindIndex(lines, l => l.StartsWith("draws ", StringComparison.Ordinal));
        Assert.True(i >= 0, "no draws line");
        var words = lines[i]["draws ".Length..].Split(' ', ',');
        words[0] = (uint.Parse(words[0], NumberStyles.AllowHexSpecifier, Inv) ^ 1u).ToString("x8", Inv);
        lines[i] = $"draws {words[0]},{words[1]},{words[2]},{words[3]} {words[4]},{words[5]},{words[6]},{words[7]}";
        return string.Join('\n', lines);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task An_honest_run_goes_on_the_board_and_every_cheat_is_refused_with_the_board_unchanged(string engine)
    {
        await using var host = await TestServerHost.StartAsync(engine);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        var bob = await Http.Register(http, "bob");
        var first = runs.First;

        // A claim the recording doesn't reach, before anything is on the board.
        using (var response = await Submit(http, alice, "alice", first.Compressed, first.Score + 1))
            await AssertRefused(response, 422, "score");
        // Another player's credential.
        using (var response = await Submit(http, bob, "alice", first.Compressed, first.Score))
            await AssertRefused(response, 403, "another player's");
        Assert.Contains("\"total\":0", await Board_(http));

        using (var response = await Submit(http, alice, "alice", first.Compressed, first.Score))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var reply = await response.Content.ReadFromJsonAsync<VerifiedReply>();
            Assert.Equal(first.Score, reply!.Score);
            Assert.Equal(first.Score, reply.Best);
            Assert.Equal(1, reply.Rank);
        }
        var board = await Board_(http);
        Assert.Contains($"\"player\":\"alice\",\"value\":{first.Score}", board);

        var second = runs.Second;
        var cheats = new (string Case, byte[] Recording, int Claim, int Status, string Reason)[]
        {
            ("the same recording twice", first.Compressed, first.Score, 409, "submitted before"),
            ("the same run compressed anew", Pack(Text(first)), first.Score, 409, "submitted before"),
            ("a score the recording doesn't reach", second.Compressed, second.Score + 1, 422, "score"),
            ("taps added in the flight", Pack(WithExtraTaps(second)), second.Score, 422, "replay"),
            ("a changed seed", Pack(WithChangedSeed(second)), second.Score, 422, "replay"),
            ("a raised level in the store", Pack(WithStore(second, TwoRuns.Level + 29)), second.Score, 422, $"\"{LevelKey}\" {TwoRuns.Level + 29}"),
            ("another simulation version", Pack(Text(second).Replace($"simulation {SimulationVersion.Current}\n", $"simulation {SimulationVersion.Current + 1}\n")), second.Score, 422, "version"),
            ("a recording over the size cap", new byte[VerifyLimits.Default.MaxBytes + 1], second.Score, 413, "bytes"),
            ("bytes that are no recording", Encoding.UTF8.GetBytes("hello, board"), second.Score, 422, "recording"),
        };
        foreach (var cheat in cheats)
        {
            using var response = await Submit(http, alice, "alice", cheat.Recording, cheat.Claim);
            await AssertRefused(response, cheat.Status, cheat.Reason, cheat.Case);
        }
        Assert.Equal(board, await Board_(http));

        // The next honest run of the same game agrees with the level the first one left.
        using (var response = await Submit(http, alice, "alice", second.Compressed, second.Score))
            Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        Assert.Contains($"\"value\":{Math.Max(first.Score, second.Score)}", await Board_(http));
    }

    [Fact]
    public async Task A_full_verifier_pool_answers_busy_at_once()
    {
        var options = TestServerHost.FastOptions with { VerifierWorkers = 1, VerifierQueueLength = 1 };
        await using var host = await TestServerHost.StartAsync("sqlite", options);
        using var http = host.Client();
        var alice = await Http.Register(http, "alice");
        // A dozen at once on one worker with room for one more in the queue: the rest are turned away at
        // once. The claims are wrong, so nothing reaches the board whatever the pool does.
        var sends = Enumerable.Range(0, 12).Select(i => Submit(http, alice, "alice", runs.Second.Compressed, runs.Second.Score + 1 + i)).ToArray();
        var answers = await Task.WhenAll(sends);
        var statuses = answers.Select(a => (int)a.StatusCode).ToList();
        foreach (var a in answers) a.Dispose();
        Assert.All(statuses, s => Assert.True(s is 422 or 503, $"{s}"));
        Assert.Contains(503, statuses);
        Assert.Contains("\"total\":0", await Board_(http));
    }

    static async Task AssertRefused(HttpResponseMessage response, int status, string reason, string? because = null)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"{because}: {(int)response.StatusCode} {body}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal("run refused", doc.RootElement.GetProperty("title").GetString());
        Assert.Contains(reason, doc.RootElement.GetProperty("detail").GetString(), StringComparison.Ordinal);
    }
}
