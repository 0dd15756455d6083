/*
 * Runs the built game as a separate process through one recorded run's whole life: a headless
 * launch writes the recording, then `submit` sends it to a real server process. The steps share
 * the recording, the server and its board, so their order matters: the inflated claim must come
 * before the accepted one, and the repeat after it. Exit codes tell the outcomes apart: 0 for
 * accepted, 1 for refused, 2 for input that is turned away.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests;

/// <summary>The built game records a run and sends it to a server process with `orbivane submit`.</summary>
public sealed class SubmitCommandTests
{
    static (int Code, string Out, string Err) Game(string? password, params string[] args) =>
        BuiltGame.Run(password, TimeSpan.FromSeconds(120), args);

    [Fact]
    public async Task A_recorded_run_is_accepted_once_and_refused_or_turned_away_otherwise()
    {
        using var folder = new TempFolder();
        string F(string name) => Path.Combine(folder.Path, name);
        // One number a line, from 200 in steps of 17 up to 2223, the same on each test run along
        // with the fixed seed.
        File.WriteAllLines(F("taps.txt"), Enumerable.Range(0, 120).Select(i => (200 + 17 * i).ToString(CultureInfo.InvariantCulture)));
        var (code, _, err) = Game(null, "--headless", "--seed", "7", "--frames", "6000", "--taps", F("taps.txt"), "--data-dir", F("data"),
            "--cloud-dir", F("cloud"), "--record-runs", F("runs"));
        Assert.True(code == 0, err);
        var file = Assert.Single(Directory.GetFiles(F("runs")));
        var name = Path.GetFileName(file);
        // The score is what stands between the prefix and the extension: a name of
        // run-0001-score-42 plus the extension gives 42. The slice counts on this being run 0001,
        // which the fresh folder ensures.
        int score = int.Parse(name["run-0001-score-".Length..^Verify.RunRecording.Extension.Length], CultureInfo.InvariantCulture);
        Assert.True(score > 0, name);

        using var server = new ServerProcess("--data-dir", F("server"));
        using var http = server.Client();
        // Each password is the name plus "-password"; the submits below must give the same one to
        // sign in.
        foreach (var player in new[] { "alice", "bob" })
            (await http.PostAsJsonAsync("v1/accounts", new { name = player, password = player + "-password" })).EnsureSuccessStatusCode();
        var url = server.Address.ToString();

        // A claim the run doesn't reach: refused with the server's reason, nothing on the board.
        var (refused, stdout, _) = Game("alice-password", "submit", file, "--server", url, "--player", "alice", "--data-dir", F("device"), "--score", (score + 5).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(1, refused);
        Assert.Equal($"refused: the replay ends with a score of {score}, not the claimed {score + 5}", stdout.Trim());

        // Being accepted here also shows that the refused claim above did not use up the run.
        var (accepted, acceptedOut, acceptedErr) = Game("alice-password", "submit", file, "--server", url, "--player", "alice", "--data-dir", F("device"));
        Assert.True(accepted == 0, acceptedOut + acceptedErr);
        Assert.Equal($"accepted: score {score} is on the board (best {score}, rank 1)", acceptedOut.Trim());
        var entry = await http.GetFromJsonAsync<EntryReply>($"v1/boards/{GamesSettings.ScoreLeaderboardId}/players/alice");
        Assert.Equal(score, entry!.Value);

        // The same run again, by its owner or by another player: refused, the board as it was.
        (refused, stdout, _) = Game("alice-password", "submit", file, "--server", url, "--player", "alice", "--data-dir", F("device"));
        Assert.Equal(1, refused);
        Assert.Equal("refused: the run was submitted before", stdout.Trim());
        (refused, _, _) = Game("wrong-password", "submit", file, "--server", url, "--player", "bob", "--data-dir", F("device"));
        // The password is not the one bob registered with, so only the exit code is checked, not
        // the reason.
        Assert.Equal(1, refused);
        using (var none = await http.GetAsync($"v1/boards/{GamesSettings.ScoreLeaderboardId}/players/bob"))
            Assert.Equal(System.Net.HttpStatusCode.NotFound, none.StatusCode);

        // Bad input never reaches the server.
        File.WriteAllText(F("run-0009-score-3.orbirun"), "hello, board");
        // In order: no such file, a proper name over contents that are no recording, a wrong
        // extension, an address that is not HTTP, and no server at all.
        foreach (var args in new[]
        {
            new[] { "submit", F("missing-score-3.orbirun"), "--server", url, "--player", "alice" },
            new[] { "submit", F("run-0009-score-3.orbirun"), "--server", url, "--player", "alice" },
            new[] { "submit", F("taps.txt"), "--server", url, "--player", "alice" },
            new[] { "submit", file, "--server", "ftp://nowhere", "--player", "alice" },
            new[] { "submit", file, "--player", "alice" },
        })
        {
            var (bad, _, badErr) = Game("alice-password", args);
            Assert.True(bad == 2, string.Join(' ', args) + ": " + badErr);
            Assert.StartsWith("orbivane: ", badErr);
        }
    }
}
