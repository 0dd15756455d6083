/*
 * Runs the built game as a child process against a server process and checks its exit code, its
 * output and what it leaves on disk. Tests first put data on the server, over HTTP or by headless
 * runs, and then compare it with the JSON the cloud command prints or with the preferences of a
 * fresh device. The last test starts no process: it inspects the server's dependencies instead.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// With a null password the child has no ORBIVANE_PASSWORD, even if the test run's own
    /// environment sets one.
    /// </summary>
    static (int Code, string Out, string Err) Game(string? password, params string[] args) =>
        BuiltGame.Run(password, TimeSpan.FromSeconds(60), args);

    [Fact]
    public async Task Cloud_with_a_server_prints_the_players_record_and_both_boards_from_it()
    {
        using var folder = new TempFolder();
        using var server = new ServerProcess("--data-dir", folder.Path);
        using var http = server.Client();
        // Registers alice with the password the game signs in with below; the credential is for
        // the two writes that follow.
        using (var reg = await http.PostAsJsonAsync("v1/accounts", new { name = "alice", password = "alice-password" }))
        {
            var credential = (await reg.Content.ReadFromJsonAsync<SessionReply>())!.Credential;
            http.DefaultRequestHeaders.Authorization = new("Bearer", credential);
        }
        using (var report = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{GamesSettings.ScoreLeaderboardId}/scores") { Content = JsonContent.Create(new { value = 245 }) })
        {
            report.Headers.Add(GamesApi.IdempotencyHeader, "r1");
            (await http.SendAsync(report)).EnsureSuccessStatusCode();
        }
        // Fields are separated by '|' and the best score comes first: 245, the same as the score
        // reported above and the BestScore read back below.
        const string Record = "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002";
        using (var put = new HttpRequestMessage(HttpMethod.Put, "v1/saves/SaveGames") { Content = new ByteArrayContent(CloudRecord.ToBytes(Record)) })
        {
            // Version 0 stands for a save not written yet, so this is a first write, and it makes
            // the version 1 asserted below. The quotes belong to the value, as in any entity tag.
            put.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
            (await http.SendAsync(put)).EnsureSuccessStatusCode();
        }
        // Only named, not created. That it still does not exist after the command shows that no
        // sign-in was kept, and so the second run has none to fall back on.
        var device = Path.Combine(folder.Path, "device");
        var (code, stdout, stderr) = Game("alice-password", "cloud", "--server", server.Address.ToString(), "--player", "alice", "--data-dir", device);
        // The game's stderr is the failure message, so a failed run explains itself.
        Assert.True(code == 0, stderr);
        using var json = JsonDocument.Parse(stdout);
        var root = json.RootElement;
        Assert.Equal("alice", root.GetProperty("player").GetString());
        Assert.Equal(server.Address.ToString(), root.GetProperty("server").GetString());
        Assert.Equal(Record, root.GetProperty("saveGames").GetProperty("record").GetString());
        Assert.Equal(1, root.GetProperty("saveGames").GetProperty("version").GetInt64());
        Assert.Equal(245, root.GetProperty("saveGames").GetProperty("fields").GetProperty("BestScore").GetInt32());
        var score = root.GetProperty("leaderboards").GetProperty("score");
        Assert.Equal(245, score.GetProperty("playerBest").GetInt64());
        Assert.Equal("alice", score.GetProperty("entries")[0].GetProperty("player").GetString());
        Assert.False(Directory.Exists(device));   // a command that looks writes nothing

        // Without a password or a kept sign-in the boards still show; the record says why it is missing.
        (code, stdout, _) = Game(null, "cloud", "--server", server.Address.ToString(), "--player", "alice", "--data-dir", device);
        // A record that cannot be read is no failure of the command: the exit code stays 0, the
        // record is JSON null and the problem names the variable to set.
        Assert.Equal(0, code);
        using var anonymous = JsonDocument.Parse(stdout);
        Assert.Equal(JsonValueKind.Null, anonymous.RootElement.GetProperty("saveGames").GetProperty("record").ValueKind);
        Assert.Contains("ORBIVANE_PASSWORD", anonymous.RootElement.GetProperty("saveGames").GetProperty("problem").GetString());
    }

    [Fact]
    public void Two_headless_games_on_two_data_dirs_meet_on_the_servers_boards_and_a_fresh_device_restores_from_it()
    {
        using var folder = new TempFolder();
        using var server = new ServerProcess("--data-dir", Path.Combine(folder.Path, "server"));
        var url = server.Address.ToString();
        foreach (var (player, seed) in new[] { ("alice", "3"), ("bob", "2") })   // seeds whose autopilot ends a run within 6000 frames
        {
            // Each player has a data dir of its own, so the two runs share nothing but the server.
            var (code, _, stderr) = Game(player + "-password", "--headless", "--autopilot", "--frames", "6000", "--seed", seed,
                "--server", url, "--player", player, "--data-dir", Path.Combine(folder.Path, player));
            Assert.True(code == 0, stderr);
            // The kept credential shows that the run really signed in, which the exit code alone
            // would not.
            Assert.True(File.Exists(Path.Combine(folder.Path, player, "games-credential")));
        }
        var (_, stdout, _) = Game("alice-password", "cloud", "--server", url, "--player", "alice");
        using var json = JsonDocument.Parse(stdout);
        var players = json.RootElement.GetProperty("leaderboards").GetProperty("score").GetProperty("entries").EnumerateArray()
            .Select(e => e.GetProperty("player").GetString()).ToList();
        Assert.Contains("alice", players);
        Assert.Contains("bob", players);
        var record = json.RootElement.GetProperty("saveGames").GetProperty("record").GetString()!;

        // A fresh device of alice's signs in with the password and restores her record.
        var fresh = Path.Combine(folder.Path, "alice-new");
        // No autopilot flies here, so the best score found in the fresh folder has to come from
        // the server's record.
        var (freshCode, _, freshErr) = Game("alice-password", "--headless", "--frames", "120", "--server", url, "--player", "alice", "--data-dir", fresh);
        Assert.True(freshCode == 0, freshErr);
        var (_, prefs, _) = Game(null, "prefs", "--data-dir", fresh);
        using var store = JsonDocument.Parse(prefs);
        // Takes the first field, as 245 from "245|130|1". It is then looked for as text in the
        // whole prefs output, not under a certain key.
        var best = int.Parse(record.Split('|')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(best.ToString(System.Globalization.CultureInfo.InvariantCulture), prefs);
        Assert.Contains("isFirstTime", prefs);
    }

    /// <summary>
    /// An address of the wrong kind is a usage error with exit code 2; a well-formed one where
    /// nothing answers gives 1.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org", 2, "--server needs an http:// or https:// address")]
    [InlineData("http://127.0.0.1:9", 1, "did not answer")]
    public void Cloud_with_a_bad_or_absent_server_says_so_in_one_line(string url, int exitCode, string says)
    {
        var (code, stdout, stderr) = Game(null, "cloud", "--server", url, "--player", "alice");
        Assert.Equal(exitCode, code);
        // Errors go to stderr alone, so whoever reads stdout as JSON gets no stray text.
        Assert.Equal("", stdout);
        Assert.Contains(says, stderr);
        // Trim takes off the final newline, which Split would otherwise turn into a second, empty
        // line.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void The_server_brings_in_no_window_backend()
    {
        // The deps file lists the packages that come along with the server, used by its code or
        // not; the assembly references below list what its code was compiled against. Raylib has
        // to be absent from both.
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "orbivane-server.deps.json"));
        Assert.DoesNotContain("Raylib", deps, StringComparison.OrdinalIgnoreCase);
        var references = typeof(GamesServer).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
