/*
 * Checks recording and replaying from outside, by starting the built game as a child process and
 * comparing the files it leaves. Start points the child's environment at a temp folder, and
 * RunToEnd waits for a clean exit and hands back stdout. One test seeds the default store and
 * compares it before and after a recording and a replay. The other ends a recording with a signal,
 * then replays the file inside the test process through CliOk.
 */
using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Run;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;
using Orbivane.Replays;

namespace Orbivane.Tests.Replays;

/// <summary>The built game as a child process, with its own XDG_DATA_HOME so the player's default store is a temp dir.</summary>
public sealed class ReplayProcessTests
{
    static ChildProcess Start(TempDir home, params string[] args)
    {
        var start = ChildProcess.Game(args);
        start.Environment["XDG_DATA_HOME"] = home.File("share");
        start.Environment["HOME"] = home.Path;
        return ChildProcess.Start(start);
    }

    /// <summary>
    /// Both pipes are read from before the wait, because a child that fills an unread pipe blocks
    /// and would not exit. The wait is cancelled after 60 seconds, which fails the test instead of
    /// hanging it.
    /// </summary>
    static async Task<string> RunToEnd(TempDir home, params string[] args)
    {
        using var child = Start(home, args);
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(cancel.Token);
        Assert.True(child.ExitCode == 0, await stderr);
        return await stdout;
    }

    [Fact]
    public async Task Recording_and_replaying_never_write_the_players_default_store_or_cloud()
    {
        using var home = new TempDir();
        var own = Path.Combine(home.File("share"), LaunchedGame.AppFolder);
        var ownCloud = Path.Combine(home.File("share"), LaunchedGame.CloudFolder);
        Directory.CreateDirectory(own);
        Directory.CreateDirectory(ownCloud);
        using (var prefs = PlayerPrefs.Open(own, Log.Quiet())) StoredRecord.BestScore.Set(prefs, 42);
        using (var cloud = GamesCloud.Open(ownCloud, Log.Quiet())) cloud.EnsurePlayer("alice");
        // Taken once both stores are closed, so the comparison at the end covers just what the two
        // child runs do.
        var store = Contents(own);
        var cloudFiles = Contents(ownCloud);

        // With no --data-dir or --cloud-dir the run uses the default folders under share; the 42
        // in the replayed report shows that the seeded score went into the recording.
        await RunToEnd(home, "--headless", "--scene", "1", "--frames", "300", "--player", "alice", "--record", home.File("run.rep"), "--report", home.File("recorded.json"));
        var log = await RunToEnd(home, "--headless", "--replay", home.File("run.rep"), "--report", home.File("replayed.json"));

        Assert.Equal(RunFigures(home.File("recorded.json")), RunFigures(home.File("replayed.json")));
        Assert.Contains("\"bestScore\": 42", File.ReadAllText(home.File("replayed.json")));
        // Signed out: the replay never signs in, so it never reaches a cloud.
        Assert.DoesNotContain("silent sign-in: Success", log);
        Assert.Equal(store, Contents(own));
        Assert.Equal(cloudFiles, Contents(ownCloud));
        Assert.False(new RunOptions { ReplayFile = "run.rep" }.PlayedByHand);
    }

    [Fact]
    public async Task A_recording_stopped_by_SIGTERM_is_a_whole_file_that_replays()
    {
        using var home = new TempDir();
        // The frame limit is set far beyond what the run reaches before the signal, so a count of
        // 999,999 or less in the file shows that it was cut short.
        using var child = Start(home, "--headless", "--autopilot", "--frames", "1000000", "--data-dir", home.File("data"),
            "--cloud-dir", home.File("cloud"), "--record", home.File("run.rep"), "--report", home.File("recorded.json"));
        var stderr = child.StandardError.ReadToEndAsync();
        // The sign-in answers after the first frames, once the run listens for the signal.
        for (var line = await child.StandardOutput.ReadLineAsync(); line is not null; line = await child.StandardOutput.ReadLineAsync())
            if (line.Contains("silent sign-in")) break;
        using (var kill = Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        // Starts after the line loop, since the reader takes one read at a time, and keeps stdout
        // drained while the child shuts down.
        var rest = child.StandardOutput.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(cancel.Token);
        Assert.True(child.ExitCode == 0, await stderr);
        await rest;

        var replay = ReplayFile.Load(home.File("run.rep"));
        Assert.InRange(replay.Frames, 1, 999_999);
        // No temporary file may stay beside the finished recording.
        Assert.Empty(Directory.GetFiles(home.Path, "run.rep.tmp-*"));
        CliOk("--headless", "--replay", home.File("run.rep"), "--report", home.File("replayed.json"));
        Assert.Equal(RunFigures(home.File("recorded.json")), RunFigures(home.File("replayed.json")));
    }
}
