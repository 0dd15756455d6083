using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Scenes;

namespace Orbivane.Run;

/// <summary>
/// The command line's options checked and settled: adjusted for the mode asked for (a replay takes the
/// recorded settings, a soak is headless with the autopilot), with the files they name read.
/// </summary>
public sealed record RunPlan(RunOptions Options, Replay? Replay, TapScript Taps, Screen Screen, (int Width, int Height)? WindowSize)
{
    /// <summary>The ghost's recording given with --ghost, read and checked.</summary>
    public Replay? Ghost { get; init; }

    /// <summary>The scene the launch starts in.</summary>
    public int Scene => Options.Scene ?? BuildOrder.Opening;

    /// <summary>Checks the options; a bad one, or a file named that can't be used, throws a <see cref="UsageException"/>.</summary>
    public static RunPlan From(RunOptions options)
    {
        Replay? replay = null;
        if (options.ReplayFile is not null)
        {
            ReplayOptions.RefuseConflicts(options);
            replay = ReplayFile.Load(options.ReplayFile);
            options = ReplayOptions.Apply(options, replay.Settings);
        }
        if (options.Daily)
        {
            if (options.Seed is not null) throw new UsageException("--daily plays today's seed; leave out --seed");
            if (options.Soak is not null || options.BenchWindow is not null) throw new UsageException("--daily is a run of its own; leave out --soak and --bench-window");
        }
        if (options.LastRun && options.ReplayFile is null) throw new UsageException("--last-run goes with --replay");
        if (options.Soak is { } soak)
        {
            if (soak < 1) throw new UsageException("--soak must be 1 or more frames");
            if (options.Frames is not null) throw new UsageException("--soak counts its own frames; leave out --frames");
            if (options.ReplayFile is not null || options.RecordFile is not null || options.RunRecordsDir is not null) throw new UsageException("--soak plays by itself: it neither records nor replays");
            options = options with { Headless = true, Autopilot = true };
        }
        if (options.BenchWindow is { } perBlock)
        {
            if (perBlock < 2) throw new UsageException("--bench-window needs 2 or more frames per block");
            if (options.Headless || options.Soak is not null) throw new UsageException("--bench-window measures the window: leave out --headless and --soak");
            if (options.Frames is not null) throw new UsageException("--bench-window counts its own frames; leave out --frames");
            options = options with { Autopilot = true, Scene = options.Scene ?? BuildOrder.Play };
        }
        if (options.RunRecordsDir is { } runs)
        {
            // Made (and tried) before the run, so a folder that can't take the recordings is said before any play.
            try
            {
                options = options with { RunRecordsDir = DataDirectory.Prepare(runs) };
            }
            catch (DataDirectoryException e)
            {
                throw new UsageException($"--record-runs: cannot use '{e.Directory}': {e.Reason}");
            }
        }
        if (options.Autopilot && options.TapsFile is not null) throw new UsageException("--taps and --autopilot both play the rocket; give one of them");
        var taps = options.TapsFile is null ? TapScript.Empty : TapScript.Load(options.TapsFile);
        if (options.Frames is < 1) throw new UsageException("--frames must be 1 or more");
        if (options.ServiceLatencyMs is { } ms && (ms < 0 || !double.IsFinite(ms))) throw new UsageException("--service-latency must be 0 or more milliseconds");
        if (options.ServiceFaults is < 0 or > 1 || double.IsNaN(options.ServiceFaults)) throw new UsageException("--service-faults must be a share from 0 to 1");
        if (options.Player is { } p && string.IsNullOrWhiteSpace(p)) throw new UsageException("--player needs a name");
        if (options.Server is { } server && ServerAddress(server) is null) throw new UsageException("--server needs an http:// or https:// address, e.g. http://127.0.0.1:5080");
        if (options.AdFaults is < 0 or > 1 || double.IsNaN(options.AdFaults)) throw new UsageException("--ad-faults must be a share from 0 to 1");
        if (options.Scene is { } scene && (scene < 0 || scene >= BuildOrder.Count))
            throw new UsageException($"--scene {scene}: there is no scene with that build index (0 to {BuildOrder.Count - 1})");
        // Checked before the run plays: a report that can't be written must not cost the whole run.
        foreach (var (flag, file) in new[] { ("--report", options.ReportFile), ("--trace", options.TraceFile), ("--record", options.RecordFile),
                     ("--screenshot", options.ScreenshotFile), ("--window-screenshot", options.WindowScreenshotFile), ("--screen-texts", options.ScreenTextsFile) })
            if (file is not null && OutputProblem(file) is { } problem) throw new UsageException($"{flag} '{file}': {problem}");
        Replay? ghost = null;
        if (options.GhostFile is { } ghostFile)
        {
            if (options.ReplayFile is not null) throw new UsageException("--ghost: a replay plays as it was recorded; leave out --ghost");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(ghostFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException($"--ghost '{ghostFile}': {(e is UnauthorizedAccessException ? "Permission denied" : e is FileNotFoundException ? "no such file" : e.Message)}");
            }
            ghost = Ghosts.GhostTrack.Read(bytes, out var problem, ghostFile) ?? throw new UsageException($"--ghost '{ghostFile}': {problem}");
        }
        var screen = new Screen();
        if (options.SafeArea is { } insets) screen.SafeArea = SafeAreaOption.Parse(insets, screen.Width, screen.Height);
        (int Width, int Height)? windowSize = options.WindowSize is { } size ? Run.WindowSize.Parse(size) : null;
        return new RunPlan(options, replay, taps, screen, windowSize) { Ghost = ghost };
    }

    /// <summary>Why a file can't be written at <paramref name="path"/> (a directory there, no folder for it), or null.</summary>
    static string? OutputProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a valid path";
        }
        if (Directory.Exists(full)) return "it is a directory";
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            return File.Exists(dir) ? $"'{dir}' is a file, not a directory" : $"the directory '{dir}' does not exist";
        return null;
    }

    /// <summary>The games server's base address (with a closing slash), or null when the text is not an http(s) address.</summary>
    public static Uri? ServerAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }
}
