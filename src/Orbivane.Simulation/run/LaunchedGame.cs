using Orbivane.Diagnostics;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Scenes;

namespace Orbivane.Run;

/// <summary>
/// Everything one launch of the program builds from its checked options: the store (the player's own,
/// a named one or a throwaway copy), the log, the engine, the games and ad services, the game in its
/// first scene, and the session that watches the run. Whichever host then runs the frames, a launch ends
/// the same way: its recording written, its report written, everything closed in the reverse order.
/// </summary>
public sealed class LaunchedGame : IDisposable
{
    public const string AppFolder = "orbivane";
    public const string CloudFolder = "orbivane-cloud";

    readonly ThrowawayDirs? _throwaway;
    readonly GamesCloud _cloud;
    bool _disposed;

    /// <summary>Opens what the launch needs; an unusable store or cloud folder throws a <see cref="DataDirectoryException"/>.</summary>
    public LaunchedGame(RunPlan plan, TextWriter stdout)
    {
        Plan = plan;
        var options = plan.Options;
        var replay = plan.Replay;
        string dataDir, cloudDir;
        if (replay is not null)
        {
            (dataDir, cloudDir) = ReplayStore.Prepare(replay);
            // Removed last: once the log and the store are closed.
            _throwaway = new ThrowawayDirs(dataDir, cloudDir);
        }
        else
        {
            dataDir = ResolveStoreDir(options.DataDir, AppFolder, PlayerPrefs.FileName, options.PlayedByHand);
            cloudDir = ResolveStoreDir(options.CloudDir, CloudFolder, GamesCloud.FileName, options.PlayedByHand);
        }

        // A soak keeps few lines in memory, so the heap it watches holds what the game keeps, not a filling log.
        Log = new Log(stdout, options.Soak is null ? Log.DefaultKeptLines : SoakRun.KeptLogLines);
        Log.AttachFile(Path.Combine(dataDir, "orbivane.log"));
        Prefs = PlayerPrefs.Open(dataDir, Log);
        // A window keeps a recording of its run in memory for the game-over panel's Replay. A replay
        // builds the panel as recorded, with a Replay button that does nothing (it records nothing).
        LastRun = replay is not null ? (replay.Settings.ReplayButton ? new LastRunReplay(Log, []) : null)
            : options.Headless || options.Soak is not null ? null
            : new LastRunReplay(Log, options.Mute ? ["--mute"] : []);
        var storeAtStart = options.RecordFile is null && (LastRun is null || replay is not null) ? null : Replay.SnapshotOf(Prefs);

        // A recorded run needs a seed to replay from: a window without one draws it here.
        Seed = options.Seed ?? (options.Headless ? 0UL : storeAtStart is not null ? (ulong)Random.Shared.NextInt64() : null);
        Engine = new Engine(new EngineOptions { Seed = Seed, Log = Log, Prefs = Prefs, Screen = plan.Screen, CollectAtSceneLoad = true });
        _cloud = GamesCloud.Open(cloudDir, Log);
        var games = new GamesService(Engine, _cloud, new GamesServiceOptions
        {
            Player = options.Player ?? GamesServiceOptions.DefaultPlayer(),
            LatencySeconds = (options.ServiceLatencyMs ?? GamesServiceOptions.DefaultLatencySeconds * 1000) / 1000,
            FaultRate = options.ServiceFaults,
            // Faults draw from their own source, so they never change the game's draws.
            FaultSeed = (Seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xFA0175EEDUL,
            DeviceDir = dataDir,
        });
        var ads = new AdService(Engine, new AdServiceOptions
        {
            FaultRate = options.AdFaults,
            FaultSeed = (Seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xAD5EEDUL,
        });
        // Headless, links are only logged; in a window they open with the system's handler.
        var opener = options.Headless || replay is not null ? UrlOpener.LogOnly(Log) : UrlOpener.SystemHandler(Log);
        var settings = Frontend.GameSettings.Load(Path.Combine(AppContext.BaseDirectory, Frontend.GameSettings.FileName), Log);
        Game = new Game(Engine, games, ads, opener, settings, LastRun);
        if (options.Mute) Engine.Audio.ListenerVolume = 0f;
        Game.Start(plan.Scene);

        Session = new RunSession(Engine, Game, plan.Taps, options.TraceFile)
        {
            Autopilot = options.Autopilot ? new Autopilot(Engine, Game) : null,
            Recorder = storeAtStart is null ? null : new ReplayRecorder(Game, ReplayOptions.SettingsOf(options, Seed!.Value, plan.Scene, replayButton: LastRun is not null), storeAtStart),
            Playback = replay is null ? null : new ReplayPlayback(replay, Log),
            LastRun = LastRun,
        };
        if (LastRun is not null) LastRun.Recorder = Session.Recorder;

        Frames = replay is null ? options.Frames : Math.Min(options.Frames ?? long.MaxValue, replay.Frames);
        if (replay is not null && options.LastRun)
        {
            var (first, last) = replay.LastRun();
            Frames = Math.Min(Frames!.Value, last);
            UnseenFrames = first - 1;
        }
    }

    public RunPlan Plan { get; }
    public Log Log { get; }
    public PlayerPrefs Prefs { get; }
    public Engine Engine { get; }
    public Game Game { get; }
    public RunSession Session { get; }
    /// <summary>The game-over panel's Replay, in a window (and in a replay that recorded one).</summary>
    public LastRunReplay? LastRun { get; }
    /// <summary>The seed of the game's draws; null for an unseeded window run that records nothing.</summary>
    public ulong? Seed { get; }
    /// <summary>Frames the launch runs (null: until the window closes); a replay stops after its recorded frames.</summary>
    public long? Frames { get; }
    /// <summary>With --last-run: the recording's frames before its last run, which play at once, unseen.</summary>
    public long UnseenFrames { get; }

    /// <summary>
    /// Opens the launch, lets <paramref name="play"/> run its frames (true: the run passed its checks), then
    /// writes the recording and the report. Returns the process's exit code: 0, 1 when a folder or a
    /// file can't be used (said in one line), or the soak's failure code.
    /// </summary>
    public static int Play(RunPlan plan, TextWriter stdout, TextWriter stderr, Func<LaunchedGame, bool> play)
    {
        var (launched, problem) = TryOpen(plan, stdout);
        if (launched is null)
        {
            stderr.WriteLine($"orbivane: {problem}");
            return 1;
        }
        return Play(launched, stderr, play);
    }

    /// <summary>
    /// Opens the launch (on any thread: nothing it makes is used before it returns); the problem in one
    /// line instead when its store or cloud folder can't be used.
    /// </summary>
    public static (LaunchedGame? Launched, string? Problem) TryOpen(RunPlan plan, TextWriter stdout)
    {
        try
        {
            return (new LaunchedGame(plan, stdout), null);
        }
        catch (DataDirectoryException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>As <see cref="Play(RunPlan, TextWriter, TextWriter, Func{LaunchedGame, bool})"/>, for a launch already opened.</summary>
    public static int Play(LaunchedGame launched, TextWriter stderr, Func<LaunchedGame, bool> play)
    {
        using (launched)
        {
            bool passed;
            string? recordProblem;
            try
            {
                passed = play(launched);
            }
            finally
            {
                // However the run ended, the frames it finished are written as a whole file.
                recordProblem = launched.WriteRecording();
            }
            if (recordProblem is not null)
            {
                stderr.WriteLine($"orbivane: {recordProblem}");
                return 1;
            }
            launched.WriteReport();
            return passed ? 0 : SoakRun.FailedExitCode;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames headless, in fixed steps (a replay's recorded ones).</summary>
    public long RunHeadless(long frames)
    {
        var host = new HeadlessHost(Engine);
        // A recording is still written when SIGTERM or SIGINT ends the run after its current frame.
        using var stop = Session.Recorder is null ? null : StopSignals.Register(host.RequestStop);
        return host.Run(frames, Session.Hooks);
    }

    /// <summary>
    /// Writes the recording (--record), whatever ended the run, as a whole file; returns the problem
    /// in one line when it could not be written.
    /// </summary>
    public string? WriteRecording() =>
        Session.Recorder is { } recorder && Plan.Options.RecordFile is { } file ? ReplayFile.TryWrite(recorder.Replay, file) : null;

    /// <summary>Writes the run's report (--report) when one was asked for.</summary>
    public void WriteReport()
    {
        if (Plan.Options.ReportFile is { } file) File.WriteAllText(file, Session.Report(Seed).ToJson());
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Session.Dispose();
        _cloud.Dispose();
        Engine.Dispose();
        LastRun?.Dispose();
        Prefs.Dispose();
        Log.Dispose();
        _throwaway?.Dispose();
    }
}
