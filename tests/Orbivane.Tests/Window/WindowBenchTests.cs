/*
 * Runs the game's window bench briefly in a child process and reads its figures back from stdout
 * with one pattern per printed line. The first test covers the plain bench, the second the bench
 * with a recorded ghost. The patterns hold the wording and the block counts literally, so a change
 * to a printed line, or to the 12 passed to --bench-window, has to be made here too. The figures
 * are checked for presence, sign and order, while the printed goals are matched as text only: a
 * slow machine does not fail the test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>The window measurement, run briefly: every figure it prints is there and reads as a number.</summary>
public sealed partial class WindowBenchTests
{
    [SkippableFact]
    public void A_brief_window_bench_prints_the_empty_and_game_frames_their_ratio_the_paced_frame_times_and_the_first_frame()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        var run = WindowTestEnvironment.RunGame(
            ["--bench-window", "12", "--mute", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud")],
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        var output = run.Stdout;

        var frames = Frame().Matches(output);
        // One pattern finds both lines, and matches come in the order of the output: the empty
        // frame has to be printed before the game's.
        Assert.True(frames.Count == 2 && frames[0].Groups["kind"].Value == "empty" && frames[1].Groups["kind"].Value == "game", output);
        foreach (Match m in frames) Assert.True(Number(m, "mean") > 0 && Number(m, "median") > 0, m.Value);
        var parts = Parts().Match(output);
        Assert.True(parts.Success && Number(parts, "picture") > 0, output);
        var ratio = Ratio().Match(output);
        Assert.True(ratio.Success && Number(ratio, "ratio") > 0, output);
        var paced = Paced().Match(output);
        Assert.True(paced.Success, output);
        // The 99th percentile of a set of times can't lie below its median, so the order holds at
        // any speed.
        Assert.True(Number(paced, "p50") > 0 && Number(paced, "p99") >= Number(paced, "p50"), paced.Value);
        // For the 12 passed on the command line the paced part reports 24 frames, twice as many.
        Assert.Equal("24", paced.Groups["frames"].Value);
        var first = First().Match(output);
        Assert.True(first.Success && Number(first, "ms") > 0, output);

        // Started muted on the null device: the sound is measured both ways and the audio thread fed the music.
        var sound = Sound().Match(output);
        Assert.True(sound.Success && sound.Groups["state"].Value == "started muted", output);
        var feeding = Feeding().Match(output);
        Assert.True(feeding.Success && long.Parse(feeding.Groups["feeds"].Value, CultureInfo.InvariantCulture) > 0, output);
    }

    [SkippableFact]
    public void With_a_ghost_the_bench_measures_the_frame_without_and_with_it_in_the_same_run_and_prints_their_ratio()
    {
        Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
        using var dir = new TempDir();
        // A long first run of the bench's own seed and scene, so the ghost flies through every measured frame.
        Replays.ReplayRun.CliOk("--headless", "--seed", "4", "--scene", "1", "--autopilot", "--frames", "20000",
            "--data-dir", dir.File("ghost-data"), "--cloud-dir", dir.File("ghost-cloud"), "--record-runs", dir.File("runs"));
        // GetFiles promises no order, so the names are sorted to take the first recorded run.
        var ghost = Directory.GetFiles(dir.File("runs")).Order().First();
        // Seed 4 is the one the ghost was recorded with.
        var run = WindowTestEnvironment.RunGame(
            ["--bench-window", "12", "--seed", "4", "--ghost", ghost, "--mute", "--data-dir", dir.File("data"), "--cloud-dir", dir.File("cloud")],
            WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        var frames = GhostFrames().Match(run.Stdout);
        Assert.True(frames.Success && Number(frames, "without") > 0 && Number(frames, "with") > 0, run.Stdout);
        // 6 blocks of 12 frames make 72, and the ghost has to be drawn in each of them: a run that
        // ended early would give a smaller first number.
        Assert.Equal(("72", "72"), (frames.Groups["drawn"].Value, frames.Groups["of"].Value));
        var ratio = GhostRatio().Match(run.Stdout);
        Assert.True(ratio.Success && Number(ratio, "ratio") > 0, run.Stdout);
    }

    [GeneratedRegex(@"bench-window: ghost: frame without it median (?<without>[\d.]+) ms, with it median (?<with>[\d.]+) ms \(means [\d.]+ and [\d.]+\); drawn in (?<drawn>\d+) of (?<of>\d+) frames")]
    private static partial Regex GhostFrames();

    [GeneratedRegex(@"bench-window: ratio ghost/no ghost: (?<ratio>[\d.]+) \(median of 6 blocks of 12 frames each way, in turn; goal <= 1\.05\)")]
    private static partial Regex GhostRatio();

    /// <summary>
    /// The invariant culture reads the point as the decimal sign on any machine. A group that did
    /// not match has an empty value, on which Parse throws, so callers check Success first or take
    /// the match from Matches.
    /// </summary>
    static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// [\d.]+ takes digits and points only, so a figure printed as NaN, with a minus sign or with a
    /// decimal comma leaves the line unmatched. The pattern stops after the block counts, and
    /// whatever follows on the line is free.
    /// </summary>
    [GeneratedRegex(@"bench-window: (?<kind>empty|game) frame: mean (?<mean>[\d.]+) ms, median (?<median>[\d.]+) ms \(5 blocks of 12 frames")]
    private static partial Regex Frame();

    [GeneratedRegex(@"bench-window: game frame parts: input, simulation and sound (?<simulation>[\d.]+) ms, picture (?<picture>[\d.]+) ms \(means\)")]
    private static partial Regex Parts();

    [GeneratedRegex(@"bench-window: ratio game/empty: (?<ratio>[\d.]+) \(median of 5 block pairs; goal <= 1\.5\)")]
    private static partial Regex Ratio();

    [GeneratedRegex(@"bench-window: at 60 fps: time between frames p50 (?<p50>[\d.]+) ms, p99 (?<p99>[\d.]+) ms \((?<frames>\d+) frames\)")]
    private static partial Regex Paced();

    /// <summary>
    /// All three states match, so a wrong one fails at the test's comparison with "started muted"
    /// and not as a missing line.
    /// </summary>
    [GeneratedRegex(@"bench-window: sound: (?<state>on|started muted|no device); audio calls [\d.]+ ms a frame with sound on, [\d.]+ ms muted \(means; goal <= 0\.02\); input, simulation and sound [\d.]+ ms on, [\d.]+ ms muted")]
    private static partial Regex Sound();

    [GeneratedRegex(@"bench-window: audio thread: (?<feeds>\d+) feeds of the music, \d+ of them refilling, \d+ later than a buffer half's \d+ ms \(longest gap [\d.]+ ms\), \d+ one-shots played")]
    private static partial Regex Feeding();

    /// <summary>
    /// Whole milliseconds only: with a fraction such as 412.5 the digits would not be followed by "
    /// ms" and the line would not match.
    /// </summary>
    [GeneratedRegex(@"bench-window: first frame shown (?<ms>\d+) ms after start \(goal <= 500\)")]
    private static partial Regex First();
}
