/*
 * Runs one end-to-end check: it registers two accounts over HTTP, plays a run on the server's seed
 * for the day, posts the recording as alice, then starts the game as bob and reads its output.
 * Alice's run has to be accepted before bob's game starts, or there would be no ghost to hand out.
 */
using Orbivane.Simulation.Tests.Verify;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Orbivane.Progress;
using Orbivane.Server.Api;

namespace Orbivane.Server.Tests.Verified;

/// <summary>The ghost of the day across processes: a verified climb on a server process, raced by the built game of another player.</summary>
public sealed class GhostOnServerTests
{
    [Fact]
    public async Task A_second_player_on_another_data_dir_gets_the_days_best_verified_run_as_the_ghost()
    {
        // Declared before the server, so it is disposed after it: using declarations are undone in
        // reverse order.
        using var folder = new TempFolder();
        // Server and bob get separate subfolders, so alice's run can reach bob's game only through
        // the server.
        string F(string name) => Path.Combine(folder.Path, name);
        using var server = new ServerProcess("--data-dir", F("server"));
        using var http = server.Client();
        var credentials = new Dictionary<string, string>();
        foreach (var player in new[] { "alice", "bob" })
        {
            // The password is the name plus "-password"; bob's game below has to be given the same
            // "bob-password".
            using var made = await http.PostAsJsonAsync("v1/accounts", new { name = player, password = player + "-password" });
            made.EnsureSuccessStatusCode();
            credentials[player] = (await made.Content.ReadFromJsonAsync<SessionReply>())!.Credential;
        }
        var today = (await http.GetFromJsonAsync<DailyReply>("v1/daily"))!;
        // The first run of a launch is the one on the day's field (a restart goes on with the draws where they stood).
        var best = HonestRuns.Play(today.Seed, runs: 1, tapsPerRun: 150, tapEvery: 10, day: today.Day)[0];
        // The player named in the query must own the bearer credential, or the server answers 403.
        using (var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{GamesSettings.ScoreLeaderboardId}/verified?score={best.Score.ToString(CultureInfo.InvariantCulture)}&player=alice")
        {
            Content = new ByteArrayContent(best.Compressed),
        })
        {
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials["alice"]);
            using var verified = await http.SendAsync(request);
            Assert.True(verified.IsSuccessStatusCode, await verified.Content.ReadAsStringAsync());
        }

        var (code, stdout, stderr) = BuiltGame.Run("bob-password", TimeSpan.FromSeconds(120),
            "--headless", "--daily", "--autopilot", "--frames", "600", "--server", server.Address.ToString(), "--player", "bob", "--data-dir", F("bob"));
        // Checked first, so a failed launch shows its stderr rather than a missing ghost line.
        Assert.True(code == 0, stderr);
        Assert.Contains($"Ghost: alice's run of score {best.Score}", stdout);
        Assert.DoesNotContain("No ghost", stdout);
    }
}
