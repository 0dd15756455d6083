using System.Globalization;
using System.Text.RegularExpressions;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Window;

/// <summary>
/// Today's climb in real windows against one running games server (a child process on a loopback port, its
/// SQLite file in a temp folder): alice presses Daily on the start screen, launches with Space, taps a few
/// times and falls to a game over, and her game sends that run to the server, which replays it and puts
/// her score on the day's board; bob, on another device (another data dir), presses Daily, gets alice's
/// run as the ghost of the day and sees it fly beside his rocket. What each window shows is read from the
/// file the game keeps of its visible texts (--screen-texts), which lists the ghost while it is drawn.
/// </summary>
public sealed partial class DailyGhostWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan StepLimit = WindowSteps.Limit;

    [GeneratedRegex(@"Verified report: a score of (\d+) on \S+ accepted")]
    private static partial Regex Accepted();

    [SkippableFact]
    public void Alices_daily_climb_lands_verified_on_the_days_board_and_bob_on_another_device_races_its_ghost()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        using var dir = new TempDir();
        using var server = new GamesServerChild(dir.File("server"));
        var url = server.Address.ToString();
        var steps = new List<string>();
        long score = 0;
        var board = GamesSettings.ScoreLeaderboardId;

        // 1. alice: Daily, Space, a few taps, and the fall to the game over; her run goes to the server.
        var aliceTexts = dir.File("alice-texts.json");
        var aliceEnv = new Dictionary<string, string>(own.Environment) { ["ORBIVANE_PASSWORD"] = "alice-password" };
        var (alice, aliceFailure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--frames", "100000", "--mute", "--server", url, "--player", "alice", "--data-dir", dir.File("alice"), "--screen-texts", aliceTexts },
            aliceEnv, TimeSpan.FromSeconds(240), (RunningGame game) =>
            {
                var x = new WindowKeys(own, game.Process);
                var window = x.WaitForWindow();
                var screen = new ScreenOf(aliceTexts, game.Process);
                // A run that falls below its start has no score to send: that climb is tried again, from the start screen.
                string day = "";
                for (int attempt = 1; ; attempt++)
                {
                    int before = game.Output.Length;
                    day = StartDaily(screen, x, window);
                    steps.Add($"alice on today's climb ({day})");
                    // She waits a moment on the start screen: the ghost of her run waits as long, so bob has time to launch beside it.
                    Thread.Sleep(3000);
                    Launch(screen, x, window);
                    // Taps while she flies; a press that comes just after the fall can take the game-over
                    // panel's Play again, back to the start screen: the run was sent all the same.
                    for (int i = 0; i < 12 && !screen.Read().Has("GameOverTitle"); i++) x.Press(window, "space");
                    var end = screen.WaitFor("the end of alice's climb", s => s.Has("LastScore") || s.Has("DailyButton"));
                    steps.Add($"alice's climb over, score {end.Text("LastScore") ?? "(panel passed)"}");
                    bool fellBelow = end.Text("LastScore") is { } last && last.StartsWith('-');
                    if (!fellBelow)
                    {
                        try
                        {
                            game.WaitForOutput("Verified report: a score of ", TimeSpan.FromSeconds(20), before);
                            // Presses sent during the fall can reach the game only after it (on a loaded machine):
                            // one takes the panel's Play again and the rest launch an ordinary run of her own store,
                            // whose report goes to the all-time board. Only an entry on the day's board counts.
                            server.WaitForEntry(board, "alice", TimeSpan.FromSeconds(5), day);
                            break;
                        }
                        catch (TimeoutException) { }
                    }
                    Assert.True(attempt < 5, "five climbs in a row sent no run");
                    screen.Until("the way back to the start screen", s => s.Has("DailyButton"), () =>
                    {
                        if (screen.Now.Has("RestartButton")) x.Click(window, screen.Now, "RestartButton");
                    });
                }
                var verdict = Accepted().Matches(game.Output).LastOrDefault() ?? Match.Empty;
                Assert.True(verdict.Success, $"alice's run was not accepted:\n{game.Output}");
                score = long.Parse(verdict.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.Equal(score, server.WaitForEntry(board, "alice", StepLimit, day));
                steps.Add($"alice's {score} verified on the day's board");
            });
        Assert.True(aliceFailure is null, $"{aliceFailure}\nsteps done: {string.Join(", ", steps)}\nalice: {alice}\nserver: {server.Output}");
        Assert.True(alice.ExitCode == 0 && !alice.TimedOut, alice.ToString());

        // 2. bob, on a device of his own: Daily brings alice's run as the ghost, and it flies beside his rocket.
        var bobTexts = dir.File("bob-texts.json");
        var bobEnv = new Dictionary<string, string>(own.Environment) { ["ORBIVANE_PASSWORD"] = "bob-password" };
        var (bob, bobFailure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--frames", "100000", "--mute", "--server", url, "--player", "bob", "--data-dir", dir.File("bob"), "--screen-texts", bobTexts },
            bobEnv, TimeSpan.FromSeconds(240), (RunningGame game) =>
            {
                var y = new WindowKeys(own, game.Process);
                var window = y.WaitForWindow();
                var screen = new ScreenOf(bobTexts, game.Process);
                StartDaily(screen, y, window);
                game.WaitForOutput($"Ghost: alice's run of score {score.ToString(CultureInfo.InvariantCulture)}, ", StepLimit);
                steps.Add("bob has alice's ghost");
                Launch(screen, y, window);
                screen.WaitFor("alice's ghost beside bob's flying rocket", s => s.Text("Ghost") == "alice" && !s.Has("Subtitle"));
                steps.Add("the ghost flies beside bob's rocket");
                // It ends where alice's run ended: it fades, and is gone from the screen.
                screen.WaitFor("the ghost faded", s => !s.Has("Ghost"));
                steps.Add("the ghost faded");
            });
        Assert.True(bobFailure is null, $"{bobFailure}\nsteps done: {string.Join(", ", steps)}\nbob: {bob}\nserver: {server.Output}");
        Assert.True(bob.ExitCode == 0 && !bob.TimedOut, bob.ToString());
        Assert.DoesNotContain("No ghost", bob.Stdout);
        output.WriteLine(string.Join("\n", steps));
    }

    /// <summary>Presses Daily until the start screen names today's climb (a press lost on a busy machine is made again); returns the day.</summary>
    static string StartDaily(ScreenOf screen, WindowKeys keys, string window)
    {
        screen.WaitFor("the start screen", s => s.Has("DailyButton"));
        var shown = screen.Until("today's climb", s => s.Text("Subtitle") is { } t && t.StartsWith("today's climb, ", StringComparison.Ordinal), () =>
        {
            if (screen.Now.Has("DailyButton")) keys.Click(window, screen.Now, "DailyButton");
        });
        return shown.Text("Subtitle")!["today's climb, ".Length..];
    }

    /// <summary>Space launches the waiting rocket; the start screen's texts go when it flies.</summary>
    static void Launch(ScreenOf screen, WindowKeys keys, string window) =>
        screen.Until("the rocket launched", s => !s.Has("Subtitle"), () => keys.Press(window, "space"));
}
