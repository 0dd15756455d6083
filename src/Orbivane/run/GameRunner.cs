using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Run;

/// <summary>Turns the command line's options into a store, an engine, the game and a host, and runs them.</summary>
public static class GameRunner
{
    public const string AppFolder = "orbivane";
    public const string CloudFolder = "orbivane-cloud";

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        TapScript taps;
        Screen screen;
        Replay? replay = null;
        (int, int)? windowSize;
        try
        {
            if (options.ReplayFile is not null)
            {
                ReplayOptions.RefuseConflicts(options);
                replay = ReplayFile.Load(options.ReplayFile);
                options = ReplayOptions.Apply(options, replay.Settings);
            }
            if (options.LastRun && options.ReplayFile is null) throw new UsageException("--last-run goes with --replay");
            if (options.Soak is { } soak)
            {
                if (soak < 1) throw new UsageException("--soak must be 1 or more frames");
                if (options.Frames is not null) throw new UsageException("--soak counts its own frames; leave out --frames");
                if (options.ReplayFile is not null || options.RecordFile is not null) throw new UsageException("--soak plays by itself: it neither records nor replays");
                options = options with { Headless = true, Autopilot = true };
            }
            if (options.BenchWindow is { } perBlock)
            {
                if (perBlock < 2) throw new UsageException("--bench-window needs 2 or more frames per block");
                if (options.Headless || options.Soak is not null) throw new UsageException("--bench-window measures the window: leave out --headless and --soak");
                if (options.Frames is not null) throw new UsageException("--bench-window counts its own frames; leave out --frames");
                options = options with { Autopilot = true, Scene = options.Scene ?? Scenes.BuildOrder.Play };
            }
            if (options.Autopilot && options.TapsFile is not null) throw new UsageException("--taps and --autopilot both play the rocket; give one of them");
            taps = options.TapsFile is null ? TapScript.Empty : TapScript.Load(options.TapsFile);
            if (options.Frames is < 1) throw new UsageException("--frames must be 1 or more");
            if (options.ServiceLatencyMs is { } ms && (ms < 0 || !double.IsFinite(ms))) throw new UsageException("--service-latency must be 0 or more milliseconds");
            if (options.ServiceFaults is < 0 or > 1 || double.IsNaN(options.ServiceFaults)) throw new UsageException("--service-faults must be a share from 0 to 1");
            if (options.Player is { } p && string.IsNullOrWhiteSpace(p)) throw new UsageException("--player needs a name");
            if (options.AdFaults is < 0 or > 1 || double.IsNaN(options.AdFaults)) throw new UsageException("--ad-faults must be a share from 0 to 1");
            var canvas = new Screen();
            if (options.SafeArea is { } insets) canvas.SafeArea = Frontend.SafeAreaOption.Parse(insets, canvas.Width, canvas.Height);
            screen = canvas;
            windowSize = options.WindowSize is { } size ? WindowSize.Parse(size) : null;
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 2;
        }

        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"orbivane: {noDisplay}");
            return 1;
        }
        // The window's font is rasterised while the store, the services and the scene are made.
        var warmup = options.Headless ? null : RaylibHost.BeginWarmup();
        var icons = options.Headless ? null : Task.Run(Content.AppIcon.ForWindow);

        string dataDir, cloudDir;
        try
        {
            if (replay is not null)
            {
                (dataDir, cloudDir) = ReplayStore.Prepare(replay);
            }
            else
            {
                dataDir = ResolveStoreDir(options.DataDir, AppFolder, PlayerPrefs.FileName, options.PlayedByHand);
                cloudDir = ResolveStoreDir(options.CloudDir, CloudFolder, GamesCloud.FileName, options.PlayedByHand);
            }
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 1;
        }

        // Declared first, so removed last: once the log and the store are closed.
        using var throwaway = replay is null ? null : new ThrowawayDirs(dataDir, cloudDir);
        // A soak keeps few lines in memory, so the heap it watches holds what the game keeps, not a filling log.
        using var log = new Log(stdout, options.Soak is null ? Log.DefaultKeptLines : SoakRun.KeptLogLines);
        log.AttachFile(Path.Combine(dataDir, "orbivane.log"));
        using var prefs = PlayerPrefs.Open(dataDir, log);
        // A window keeps a recording of its run in memory for the game-over panel's Replay. A replay
        // builds the panel as recorded, with a Replay button that does nothing (it records nothing).
        using var lastRun = replay is not null ? (replay.Settings.ReplayButton ? new LastRunReplay(log, []) : null)
            : options.Headless || options.Soak is not null ? null
            : new LastRunReplay(log, options.Mute ? ["--mute"] : []);
        var storeAtStart = options.RecordFile is null && (lastRun is null || replay is not null) ? null : Replay.SnapshotOf(prefs);

        // A recorded run needs a seed to replay from: a window without one draws it here.
        ulong? seed = options.Seed ?? (options.Headless ? 0UL : storeAtStart is not null ? (ulong)Random.Shared.NextInt64() : null);
        using var engine = new Engine(new EngineOptions { Seed = seed, Log = log, Prefs = prefs, Screen = screen, CollectAtSceneLoad = true });
        using var cloud = GamesCloud.Open(cloudDir, log);
        var games = new GamesService(engine, cloud, new GamesServiceOptions
        {
            Player = options.Player ?? GamesServiceOptions.DefaultPlayer(),
            LatencySeconds = (options.ServiceLatencyMs ?? GamesServiceOptions.DefaultLatencySeconds * 1000) / 1000,
            FaultRate = options.ServiceFaults,
            // Faults draw from their own source, so they never change the game's draws.
            FaultSeed = (seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xFA0175EEDUL,
            DeviceDir = dataDir,
        });
        var ads = new AdService(engine, new AdServiceOptions
        {
            FaultRate = options.AdFaults,
            FaultSeed = (seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xAD5EEDUL,
        });
        // Headless, links are only logged; in a window they open with the system's handler.
        var opener = options.Headless || replay is not null ? UrlOpener.LogOnly(log) : UrlOpener.SystemHandler(log);
        var settings = Frontend.GameSettings.Load(Path.Combine(AppContext.BaseDirectory, Frontend.GameSettings.FileName), log);
        var game = new Game(engine, games, ads, opener, settings, lastRun);
        int scene = options.Scene ?? BuildOrder.Opening;
        if (scene < 0 || scene >= engine.Scenes.SceneCount)
        {
            stderr.WriteLine($"orbivane: --scene {scene}: there is no scene with that build index (0 to {engine.Scenes.SceneCount - 1})");
            return 2;
        }
        if (options.Mute) engine.Audio.ListenerVolume = 0f;
        game.Start(scene);

        using var session = new RunSession(engine, game, taps, options.TraceFile)
        {
            Autopilot = options.Autopilot ? new Autopilot(engine, game) : null,
            Recorder = storeAtStart is null ? null : new ReplayRecorder(game, ReplayOptions.SettingsOf(options, seed!.Value, scene, replayButton: lastRun is not null), storeAtStart),
            Playback = replay is null ? null : new ReplayPlayback(replay, log),
            LastRun = lastRun,
        };
        if (lastRun is not null) lastRun.Recorder = session.Recorder;
        bool soakPassed = true;
        long? frames = replay is null ? options.Frames : Math.Min(options.Frames ?? long.MaxValue, replay.Frames);
        long unseen = 0;
        string? recordProblem = null;
        if (replay is not null && options.LastRun)
        {
            var (first, last) = replay.LastRun();
            frames = Math.Min(frames!.Value, last);
            unseen = first - 1;
        }
        try
        {
            if (options.Soak is { } soakFrames)
            {
                soakPassed = SoakRun.Run(engine, game, session, soakFrames, stdout);
            }
            else if (options.Headless)
            {
                using var stop = session.Recorder is null ? null : StopSignals.Register(session.RequestStop);
                session.RunHeadless(frames ?? RunOptions.DefaultHeadlessFrames);
            }
            else
            {
                // Only the last run is shown: the frames before it play at once, before the window opens.
                if (unseen > 0) session.RunHeadless(unseen);
                using var host = new RaylibHost(engine, new WindowOptions(Fullscreen: options.Fullscreen, Mute: options.Mute, ShowColliders: options.ShowColliders, Icons: icons?.GetAwaiter().GetResult()) { Size = windowSize, ReportFocusLoss = options.PlayedByHand || options.PauseOnFocusLoss }, warmup);
                if (options.Mute) engine.Audio.ListenerVolume = 0f;
                if (options.BenchWindow is { } perBlock) WindowBench.Run(host, session, perBlock, stdout);
                else if (replay is null) host.Run(frames, session.BeforeFrame, session.AfterFrame, session.RealStep);
                else
                {
                    var shown = new ReplayWindowFrames(session, engine.Input, host, unseen);
                    host.Run(frames - unseen, shown.BeforeFrame, shown.AfterFrame, shown.RealStep);
                }
                if (options.ScreenshotFile is not null) host.SaveScreenshot(options.ScreenshotFile);
                if (options.WindowScreenshotFile is not null) host.SaveWindowScreenshot(options.WindowScreenshotFile);
            }
        }
        finally
        {
            // However the run ended, the frames it finished are written as a whole file.
            if (session.Recorder is { } recorder && options.RecordFile is { } recordFile) recordProblem = ReplayFile.TryWrite(recorder.Replay, recordFile);
        }
        if (recordProblem is not null)
        {
            stderr.WriteLine($"orbivane: {recordProblem}");
            return 1;
        }

        if (options.ReportFile is not null) File.WriteAllText(options.ReportFile, session.Report(seed).ToJson());
        return soakPassed ? 0 : SoakRun.FailedExitCode;
    }

    /// <summary>
    /// The store a run uses: the named one, or the player's own for a game played by hand, or else a
    /// throwaway copy of the player's, so scripted and headless runs never touch real progress.
    /// </summary>
    public static string ResolveStoreDir(string? explicitDir, string appFolder, string fileName, bool playedByHand)
    {
        if (explicitDir is not null) return DataDirectory.Prepare(explicitDir);
        var own = DataDirectory.DefaultFor(appFolder);
        if (playedByHand) return DataDirectory.Prepare(own);
        return DataDirectory.Prepare(DataDirectory.MakeThrowawayCopy(own, fileName));
    }
}
