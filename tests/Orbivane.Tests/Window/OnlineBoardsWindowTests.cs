using System.Diagnostics;
using System.Globalization;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Window;

/// <summary>
/// Two games in real windows against one running games server (a child process on a loopback port,
/// its SQLite file in a temp folder): alice signs in through the sign-in prompt with her name and
/// password typed on the keyboard, bob with his password from the environment; each plays a run to its
/// game over, and both windows' boards then show both players, on the score board and the level board.
/// A fresh third device signed in as alice shows her record, restored from the server. What each window
/// shows is read from the file the game keeps of its visible texts (--screen-texts).
/// </summary>
public sealed class OnlineBoardsWindowTests(ITestOutputHelper output)
{
    /// <summary>A climb of the autopilot's (seed 3) cut short: the rocket rises a few lines, then falls to a game over with a score above 0.</summary>
    static readonly long[] ShortClimb = { 1, 11, 49, 57, 66, 76, 114, 121, 130, 139, 177, 184, 193, 203, 241, 249, 258, 268 };

    static readonly TimeSpan StepLimit = WindowSteps.Limit;

    [SkippableFact]
    public void Two_players_signed_in_on_two_devices_see_each_other_on_both_boards_and_a_fresh_device_restores_the_save()
    {
        using var own = WindowTestEnvironment.StartRealInput();
        using var dir = new TempDir();
        using var server = new GamesServerChild(dir.File("server"));
        var url = server.Address.ToString();
        var taps = dir.File("taps.txt");
        File.WriteAllLines(taps, ShortClimb.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        var aliceDir = dir.File("alice");
        var bobDir = dir.File("bob");
        // Each device's store holds a level of its own, which the game reports at its start (to the level
        // board once signed in), so both boards have both players after one short run each.
        StoreWithLevel(aliceDir, 4);
        StoreWithLevel(bobDir, 3);
        var steps = new List<string>();
        var env = new Dictionary<string, string>(own.Environment) { ["ORBIVANE_PASSWORD"] = "" };

        // 1. alice's device: no password, no kept sign-in; the sign-in prompt, typed on the keyboard.
        var aliceTexts = dir.File("alice-texts.json");
        var (first, firstFailure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--frames", "100000", "--mute", "--server", url, "--player", "guest", "--data-dir", aliceDir, "--screen-texts", aliceTexts },
            env, TimeSpan.FromSeconds(240), game =>
            {
                var x = new WindowKeys(own, game);
                var window = x.WaitForWindow();
                var screen = new ScreenOf(aliceTexts, game);
                screen.WaitFor("the start screen", s => s.Has("LeaderboardButton"));
                screen.Until("the boards, signed out", s => s.Has("LeaderboardSignInButton"), () => x.Click(window, screen.Now, "LeaderboardButton"));
                screen.Until("the sign-in prompt", s => s.Has("SignInSubmitButton"), () => x.Click(window, screen.Now, "LeaderboardSignInButton"));
                steps.Add("prompt open");
                // A press the prompt missed (the machine busy, the prompt just opening) is made again, as a
                // player would; the focused field shows the cursor. One key at a time, each held for a few
                // frames: a frame counts one press of a key once.
                screen.Until("the name field focused", s => s.Text("SignInNameText")!.EndsWith('_'), () => x.Click(window, screen.Now, "SignInNameField"));
                screen.Until("the name field emptied", s => s.Text("SignInNameText") == "_", () => x.Press(window, "BackSpace"));
                x.Type(window, "alice");
                screen.WaitFor("the typed name", s => s.Text("SignInNameText") == "alice_");
                screen.Until("the password field focused", s => s.Text("SignInPasswordText") == "_", () => x.Click(window, screen.Now, "SignInPasswordField"));
                x.Type(window, "alice-password");
                screen.WaitFor("the typed password, as stars", s => s.Text("SignInPasswordText") == new string('*', 14) + "_");
                steps.Add("typed");
                screen.Until("the prompt closed, signed in", s => !s.Has("SignInSubmitButton") && s.Has("LeaderboardAroundButton"), () =>
                {
                    if (screen.Now.Has("SignInSubmitButton") && screen.Now.Text("SignInStatus") is null or "") x.Click(window, screen.Now, "SignInSubmitButton");
                });
                steps.Add("signed in");
                // Her level went up from the queue the start's report waited in.
                server.WaitForEntry(GamesSettings.LevelLeaderboardId, "alice", StepLimit);
            });
        Assert.True(firstFailure is null, $"{firstFailure}\nsteps done: {string.Join(", ", steps)}\n{first}\nserver: {server.Output}");
        Assert.True(first.ExitCode == 0 && !first.TimedOut, first.ToString());
        Assert.False(File.ReadAllText(Path.Combine(aliceDir, DeviceCredential.FileName)).Contains("alice-password", StringComparison.Ordinal));

        // 2. Both devices at once: alice signed in by her kept sign-in, bob by his password; a short run each.
        var bobTexts = dir.File("bob-texts.json");
        GameRun? bobRun = null;
        var (second, secondFailure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--seed", "3", "--taps", taps, "--frames", "100000", "--mute", "--server", url, "--player", "alice", "--data-dir", aliceDir, "--screen-texts", aliceTexts },
            env, TimeSpan.FromSeconds(300), alice =>
            {
                var x = new WindowKeys(own, alice);
                var aliceWindow = x.WaitForWindow();
                var aliceScreen = new ScreenOf(aliceTexts, alice);
                var bobEnv = new Dictionary<string, string>(env) { ["ORBIVANE_PASSWORD"] = "bob-password" };
                (bobRun, var bobFailure) = WindowSteps.Drive(
                    new[] { "--scene", "1", "--seed", "3", "--taps", taps, "--frames", "100000", "--mute", "--server", url, "--player", "bob", "--data-dir", bobDir, "--screen-texts", bobTexts },
                    bobEnv, TimeSpan.FromSeconds(240), bob =>
                    {
                        var y = new WindowKeys(own, bob);
                        var bobWindow = y.WaitForWindow(except: aliceWindow);
                        y.Run("windowmove", bobWindow, "600", "0"); // beside alice's, so each takes its own clicks
                        var bobScreen = new ScreenOf(bobTexts, bob);
                        foreach (var (name, screen) in new[] { ("alice", aliceScreen), ("bob", bobScreen) })
                        {
                            screen.WaitFor($"{name}'s game over", s => s.Has("GameOverLeaderboardButton"));
                            server.WaitForEntry(GamesSettings.ScoreLeaderboardId, name, StepLimit);
                            server.WaitForEntry(GamesSettings.LevelLeaderboardId, name, StepLimit);
                        }
                        steps.Add("both runs on the server");
                        foreach (var (name, screen, keys, window) in new[] { ("alice", aliceScreen, x, aliceWindow), ("bob", bobScreen, y, bobWindow) })
                        {
                            screen.Until($"{name}'s boards open", s => s.Has("CloseLeaderboardButton"), () => keys.Click(window, screen.Now, "GameOverLeaderboardButton"));
                            var boards = screen.WaitFor($"both players on both boards in {name}'s window", s =>
                                s.Board("Score").Contains("alice") && s.Board("Score").Contains("bob") &&
                                s.Board("Level").Contains("alice") && s.Board("Level").Contains("bob"));
                            steps.Add($"{name} sees both: score [{string.Join(", ", boards.Board("Score"))}], level [{string.Join(", ", boards.Board("Level"))}]");
                        }
                    });
                // What went wrong in bob's window is the failure of alice's steps too.
                if (bobFailure is not null) throw new InvalidOperationException(bobFailure);
            });
        Assert.True(secondFailure is null, $"{secondFailure}\nsteps done: {string.Join(", ", steps)}\nalice: {second}\nbob: {bobRun}\nserver: {server.Output}");
        Assert.True(second.ExitCode == 0 && !second.TimedOut, second.ToString());
        Assert.True(bobRun is { ExitCode: 0, TimedOut: false }, bobRun?.ToString());
        var aliceBest = server.Entry(GamesSettings.ScoreLeaderboardId, "alice");
        Assert.True(aliceBest > 0, $"alice's score on the server: {aliceBest}");
        Assert.Equal(4, server.Entry(GamesSettings.LevelLeaderboardId, "alice"));
        Assert.Equal(3, server.Entry(GamesSettings.LevelLeaderboardId, "bob"));

        // 3. A fresh device of alice's: her record comes down from the server and shows on the start screen.
        var freshTexts = dir.File("fresh-texts.json");
        string? restored = null;
        var (third, thirdFailure) = WindowSteps.Drive(
            new[] { "--scene", "1", "--frames", "100000", "--mute", "--server", url, "--player", "alice", "--data-dir", dir.File("fresh"), "--screen-texts", freshTexts },
            new Dictionary<string, string>(env) { ["ORBIVANE_PASSWORD"] = "alice-password" }, TimeSpan.FromSeconds(240), game =>
            {
                new WindowKeys(own, game).WaitForWindow();
                var start = new ScreenOf(freshTexts, game).WaitFor("alice's level and best on the start screen", s =>
                    s.Text("StartLevelText") == "4" && s.Text("BestScore") is { } best && best != "0");
                restored = $"level {start.Text("StartLevelText")}, best {start.Text("BestScore")}";
            });
        Assert.True(thirdFailure is null, $"{thirdFailure}\n{third}\nserver: {server.Output}");
        Assert.True(third.ExitCode == 0 && !third.TimedOut, third.ToString());
        Assert.Contains("Cloudsand wurde geladen", third.Stdout);
        using (var prefs = PlayerPrefs.Open(dir.File("fresh"), Log.Quiet()))
        {
            Assert.Equal(4, StoredRecord.Level.Get(prefs, 0));
            Assert.True(StoredRecord.BestScore.Get(prefs, 0) >= aliceBest, $"restored {restored}, best on the server {aliceBest}");
        }
        output.WriteLine(string.Join("\n", steps.Append($"fresh device: {restored}")));
    }

    static void StoreWithLevel(string dataDir, int level)
    {
        Directory.CreateDirectory(dataDir);
        using var prefs = PlayerPrefs.Open(dataDir, Log.Quiet());
        StoredRecord.Level.Set(prefs, level);
    }
}
