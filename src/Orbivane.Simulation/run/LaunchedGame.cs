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

    public const string LogFileName = "orbivane.log";

    /// <summary>What the launch opened, closed in the reverse order (also when opening fails half-way).</summary>
    readonly Stack<IDisposable> _opened = new();
    readonly GamesCloud? _cloud;
    IGamesBackend? _backend;
    RunRecordFiles? _runFiles;
    bool _disposed;

    /// <summary>
    /// Opens what the launch needs. An unusable store or data folder throws a <see cref="DataDirectoryException"/>
    /// or <see cref="StoreUnavailableException"/>, another game on the same store an <see cref="InstanceRunningException"/>;
    /// an unusable cloud only leaves the games service unreachable.
    /// </summary>
    /// <param name="collectAtSceneLoad">Whether a scene load ends with a full collection (a verifier running many games at once leaves that to the runtime).</param>
    public LaunchedGame(RunPlan plan, TextWriter stdout, TextWriter? stderr = null, bool collectAtSceneLoad = true)
    {
        Plan = plan;
        // Filled while the game is built, so that no frame of flight grows the runtime's table of type checks.
        var typeChecks = TypeCheckCache.FillInBackground();
        try
        {
            _cloud = Open(plan, stdout, stderr, out var dataDir);
            Build(plan, dataDir, collectAtSceneLoad);
            typeChecks.Wait();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    T Opened<T>(T thing) where T : IDisposable
    {
        _opened.Push(thing);
        return thing;
    }

    /// <summary>The folders, the lock, the log, the store and the cloud; returns the cloud (null: offline).</summary>
    GamesCloud? Open(RunPlan plan, TextWriter stdout, TextWriter? stderr, out string dataDir)
    {
        var options = plan.Options;
        var replay = plan.Replay;
        string? cloudDir;
        string? cloudProblem = null;
        if (replay is not null)
        {
            (dataDir, cloudDir) = ReplayStore.Prepare(replay);
            // Removed last: once the log and the store are closed.
            Opened(new ThrowawayDirs(dataDir, cloudDir));
        }
        else
        {
            dataDir = ResolveStoreDir(options.DataDir, AppFolder, PlayerPrefs.FileName, options.PlayedByHand, DataDirectoryException.DataDir, out var dataThrowaway);
            if (dataThrowaway) Opened(new ThrowawayDirs(dataDir));
            try
            {
                // With an online server there is no cloud folder to open.
                cloudDir = null;
                if (options.Server is null)
                {
                    cloudDir = ResolveStoreDir(options.CloudDir, CloudFolder, GamesCloud.FileName, options.PlayedByHand, DataDirectoryException.CloudDir, out var cloudThrowaway);
                    if (cloudThrowaway) Opened(new ThrowawayDirs(cloudDir));
                }
            }
            catch (DataDirectoryException e)
            {
                cloudDir = null;
                cloudProblem = e.Message;
            }
        }

        // Today's climb plays on the fixed daily store, in a throwaway folder: nothing the player stored reaches it.
        if (options.Daily && replay is null)
        {
            var own = options.DataDir ?? DataDirectory.DefaultFor(AppFolder);
            // The ghost's switches come along from the player's own store (read, never opened): they change nothing in a run.
            var carried = PlayerPrefs.Peek(own, Ghosts.GhostSettings.Keys).Select(v => StoredValue.Of(v.Key, v.Value));
            dataDir = DailyStore.Prepare(options.Player ?? GamesServiceOptions.DefaultPlayer(), File.Exists(Path.Combine(own, GamesService.SignedOutMarker)), [.. DailyStore.Fixed, .. carried]);
            Opened(new ThrowawayDirs(dataDir));
        }

        // One game per store: taken before anything in the folder is opened.
        Opened(InstanceLock.Take(dataDir));
        // A soak keeps few lines in memory, so the heap it watches holds what the game keeps, not a filling log.
        Log = Opened(new Log(stdout, options.Soak is null ? Log.DefaultKeptLines : SoakRun.KeptLogLines, stderr));
        Prefs = Opened(PlayerPrefs.Open(dataDir, Log));
        // After the store: a store that can't be used is the one line a start refused says.
        Log.AttachFile(Path.Combine(dataDir, LogFileName), withEarlierLines: true);

        if (cloudDir is not null)
        {
            try
            {
                var cloud = Opened(GamesCloud.Open(cloudDir, Log));
                if (options.Daily && replay is null) _daily = DailyStore.Today(cloud);
                return cloud;
            }
            catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException)
            {
                cloudProblem = $"cannot use the cloud dir '{cloudDir}': {(e is StoreUnavailableException s ? $"{s.FilePath}: {s.Reason}" : StoreFile.Reason(e))}";
            }
        }
        if (options.Server is not null && replay is null)
        {
            if (options.Daily) _daily = DailyStore.Today(RunPlan.ServerAddress(options.Server)!, options.Player ?? GamesServiceOptions.DefaultPlayer());
            return null;
        }
        if (options.Daily && replay is null)
            throw new DataDirectoryException(cloudDir ?? options.CloudDir ?? "", $"today's climb needs the games service, which is unreachable ({cloudProblem})", what: DataDirectoryException.CloudDir);
        Log.Write($"Games service unreachable ({cloudProblem}); playing offline");
        return null;
    }

    void Build(RunPlan plan, string dataDir, bool collectAtSceneLoad)
    {
        if (_daily is { } daily)
        {
            plan = plan with { Options = plan.Options with { Seed = daily.Seed, Day = DailyClimb.Key(daily.Day) } };
            Plan = plan;
        }
        var options = plan.Options;
        var replay = plan.Replay;
        // A window keeps a recording of its run in memory for the game-over panel's Replay. A replay
        // builds the panel as recorded, with a Replay button that does nothing (it records nothing).
        LastRun = replay is not null ? (replay.Settings.ReplayButton ? new LastRunReplay(Log, []) : null)
            : options.Headless || options.Soak is not null ? null
            : new LastRunReplay(Log, options.Mute ? ["--mute"] : []);
        if (LastRun is not null) Opened(LastRun);
        // With a server every run is sent for verification, so it is recorded (a soak's endless runs are not);
        // a daily climb always records, as its best run of the day is kept for the ghost.
        bool verifying = options.Server is not null && replay is null && options.Soak is null;
        bool playsDaily = options.Daily && replay is null;
        var storeAtStart = options.RecordFile is null && options.RunRecordsDir is null && !verifying && !playsDaily && (LastRun is null || replay is not null) ? null : Replay.SnapshotOf(Prefs);

        // A recorded run needs a seed to replay from: a window without one draws it here.
        Seed = options.Seed ?? (options.Headless ? 0UL : storeAtStart is not null ? (ulong)Random.Shared.NextInt64() : null);
        Engine = Opened(new Engine(new EngineOptions { Seed = Seed, Log = Log, Prefs = Prefs, Screen = plan.Screen, CollectAtSceneLoad = collectAtSceneLoad }));
        var playerName = options.Player ?? GamesServiceOptions.DefaultPlayer();
        if (options.Server is { } server && replay is null)
        {
            // Requests run on a background task; the password comes from the environment, never a flag.
            _backend = Opened(new HttpGamesBackend(RunPlan.ServerAddress(server)!, playerName, Environment.GetEnvironmentVariable(HttpGamesBackend.PasswordVariable), dataDir));
        }
        else if (_cloud is not null)
        {
            _backend = Opened(new LocalGamesBackend(_cloud, playerName));
        }
        var games = new GamesService(Engine, _backend, new GamesServiceOptions
        {
            Player = playerName,
            LatencySeconds = (options.ServiceLatencyMs ?? GamesServiceOptions.DefaultLatencySeconds * 1000) / 1000,
            FaultRate = options.ServiceFaults,
            // Faults draw from their own source, so they never change the game's draws.
            FaultSeed = (Seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xFA0175EEDUL,
            DeviceDir = dataDir,
            // A window's frames never wait on the disk; headless frames take no real time, so they keep pace with the store.
            StoreWait = options.Headless ? GamesServiceOptions.DefaultStoreWait : TimeSpan.Zero,
        });
        var ads = new AdService(Engine, new AdServiceOptions
        {
            FaultRate = options.AdFaults,
            FaultSeed = (Seed ?? (ulong)Random.Shared.NextInt64()) ^ 0xAD5EEDUL,
        });
        // Headless, links are only logged; in a window they open with the system's handler.
        var opener = options.Headless || replay is not null ? UrlOpener.LogOnly(Log) : UrlOpener.SystemHandler(Log);
        var settings = Frontend.GameSettings.Load(Path.Combine(AppContext.BaseDirectory, Frontend.GameSettings.FileName), Log);
        Game = new Game(Engine, games, ads, opener, settings, LastRun) { IsReplay = replay is not null };
        // A window plays sound: its clips are made on workers from here, while the window opens. Headless,
        // nothing is heard, so nothing is made.
        if (!options.Headless) _ = Game.Content.Sounds.MakeAllInBackground();
        if (DailyClimb.ParseKey(options.Day) is { } dailyDay && Seed is { } daySeed)
        {
            Game.Services.dailyDay = dailyDay;
            // Every load of the play scene starts from the day's draws, before the recorder notes them: a
            // restart tries the same field again, and a replay of the day builds it the same way.
            Engine.Scenes.Loading += index =>
            {
                if (index == BuildOrder.Play) DailyStore.StartDraws(Engine, daySeed);
            };
        }
        // The ghost of the day (or the one given) flies beside the rocket in a daily climb, started at launch or
        // from the start screen; made before the first load, so it sees it.
        var dailyGhost = new Ghosts.DailyGhost(Game, playsDaily ? Seed : null);
        if (replay is null && options.Soak is null)
        {
            Ghost = plan.Ghost is null
                ? dailyGhost.Flight(Engine, games, Log, playerName)
                : Ghosts.GhostFlight.With(new Ghosts.GhostLoader(Engine, games, Log, board: (string?)null, playerName), Engine, Game, Log);
            var loader = Ghost.Loader!;
            // A ghost still being replayed at the end gets a moment to finish, so its throwaway folders go too.
            Opened(new Closing(() => loader.AwaitBuilding(TimeSpan.FromSeconds(10))));
        }
        // A last report or save on its way to a server gets a moment to arrive before the backend closes.
        Opened(new Closing(() => games.Close(TimeSpan.FromSeconds(3))));
        if (options.Mute) Engine.Audio.ListenerVolume = 0f;
        // A recording of one run builds its scene from the draws and the time scale as they were when it was recorded.
        if (replay?.Settings.Draws is { } draws) draws.SetInto(Engine);
        if (replay is not null) Engine.Time.TimeScale = replay.Settings.TimeScale;
        // Made before the first load, so the recording sees the first run's beginning too.
        var recorder = storeAtStart is null ? null : new ReplayRecorder(Game, ReplayOptions.SettingsOf(options, Seed!.Value, plan.Scene, replayButton: LastRun is not null), storeAtStart);
        if (recorder is not null && options.RunRecordsDir is { } runsDir) _runFiles = Opened(new RunRecordFiles(recorder, runsDir, Log));
        if (recorder is not null && verifying) Progress.VerifiedReports.Attach(Game, recorder);
        if (recorder is not null && Ghost is not null && plan.Ghost is null && games.Cloud is not null)
            Opened(new Ghosts.DailyBestRuns(recorder, Ghost, games, Engine, Log, dailyGhost.Board, dailyGhost.DayDraws));
        Game.Start(plan.Scene);
        // A window's first picture needs its first scene's sprites: they are drawn on workers from here, while
        // the window is still opening, rather than in the first frame (the list is taken before the engine is
        // handed over). Headless, nothing is drawn.
        if (!options.Headless)
        {
            var firstSprites = Engine.SpritesInUse().ToArray();
            if (firstSprites.Length > 0) _ = Task.Run(() => Parallel.ForEach(firstSprites, static sprite => sprite.Prepare()));
        }
        if (plan.Ghost is { } given) Ghost!.Loader!.Fly(given, given.Settings.Player);
        else Ghost?.Loader?.Update();

        Session = Opened(new RunSession(Engine, Game, plan.Taps, options.TraceFile)
        {
            Autopilot = options.Autopilot ? new Autopilot(Engine, Game) : null,
            Recorder = recorder,
            Playback = replay is null ? null : new ReplayPlayback(replay, Log),
            LastRun = LastRun,
            Ghost = Ghost,
            ScreenTexts = options.ScreenTextsFile is { } texts ? new ScreenTexts(texts, Engine) { Ghost = Ghost } : null,
        });
        if (LastRun is not null) LastRun.Recorder = Session.Recorder;

        Frames = replay is null ? options.Frames : Math.Min(options.Frames ?? long.MaxValue, replay.Frames);
        if (replay is not null && options.LastRun)
        {
            var (first, last) = replay.LastRun();
            Frames = Math.Min(Frames!.Value, last);
            UnseenFrames = first - 1;
        }
    }

    public RunPlan Plan { get; private set; }

    /// <summary>Today's climb, when this launch plays it.</summary>
    public DailyClimb? Daily => _daily;
    DailyClimb? _daily;
    public Log Log { get; private set; } = null!;
    public PlayerPrefs Prefs { get; private set; } = null!;
    public Engine Engine { get; private set; } = null!;
    public Game Game { get; private set; } = null!;
    public RunSession Session { get; private set; } = null!;
    /// <summary>The ghost beside the rocket: in a daily climb, or with --ghost.</summary>
    public Ghosts.GhostFlight? Ghost { get; private set; }
    /// <summary>The game-over panel's Replay, in a window (and in a replay that recorded one).</summary>
    public LastRunReplay? LastRun { get; private set; }
    /// <summary>The seed of the game's draws; null for an unseeded window launch that records nothing.</summary>
    public ulong? Seed { get; private set; }
    /// <summary>Frames the launch runs (null: until the window closes); a replay stops after its recorded frames.</summary>
    public long? Frames { get; private set; }
    /// <summary>With --last-run: the recording's frames before its last run, which play at once, unseen.</summary>
    public long UnseenFrames { get; private set; }

    /// <summary>
    /// Opens the launch, lets <paramref name="play"/> run its frames (true: the run passed its checks), then
    /// writes the recording and the report. Returns the process's exit code: 0, 1 when a folder or a
    /// file can't be used (said in one line), or the soak's failure code.
    /// </summary>
    public static int Play(RunPlan plan, TextWriter stdout, TextWriter stderr, Func<LaunchedGame, bool> play, Action<string>? showRefusal = null)
    {
        var opening = TryOpen(plan, stdout, stderr);
        if (opening.Launched is null) return Refuse(opening, stderr, showRefusal);
        return Play(opening.Launched, stderr, play);
    }

    /// <summary>A launch opened, or why it could not be: its problem in one line, and whether another game holds the store.</summary>
    public readonly record struct Opening(LaunchedGame? Launched, string? Problem, bool StoreInUse);

    /// <summary>
    /// Opens the launch (on any thread: nothing it makes is used before it returns); the problem in one
    /// line instead when its store or cloud folder can't be used or another game has the store.
    /// </summary>
    public static Opening TryOpen(RunPlan plan, TextWriter stdout, TextWriter? stderr = null)
    {
        try
        {
            return new Opening(new LaunchedGame(plan, stdout, stderr), null, false);
        }
        catch (Exception e) when (e is DataDirectoryException or StoreUnavailableException or InstanceRunningException)
        {
            return new Opening(null, e.Message, e is InstanceRunningException);
        }
    }

    /// <summary>Says why a launch could not open, in one line (and, for a store in use, through <paramref name="showRefusal"/>); exit code 1.</summary>
    public static int Refuse(Opening opening, TextWriter stderr, Action<string>? showRefusal = null)
    {
        var line = $"orbivane: {opening.Problem}";
        stderr.WriteLine(line);
        // A start from the desktop has nobody reading stderr: the window says it too.
        if (opening.StoreInUse) showRefusal?.Invoke(line);
        return 1;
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

    /// <summary>Runs <paramref name="frames"/> frames headless, each one fixed step.</summary>
    public long RunHeadless(long frames)
    {
        var host = new HeadlessHost(Engine);
        // SIGTERM or SIGINT ends the run after its current frame: a recording is still written, the store
        // closed and throwaway folders removed.
        using var stop = StopSignals.Register(host.RequestStop);
        var hooks = Session.Hooks;
        if (Ghost?.Loader is { } ghost)
        {
            // Headless frames don't wait for anything else: a ghost being built is waited for (a few seconds at most).
            var first = hooks.BeforeFrame;
            hooks = hooks with { BeforeFrame = frame => { ghost.AwaitBuilding(TimeSpan.FromSeconds(10)); first?.Invoke(frame); } };
        }
        if (Game.Games.IsOnline)
        {
            // On a server, each frame first waits (a few seconds at most) for the answers under way.
            var before = hooks.BeforeFrame;
            var games = Game.Games;
            hooks = hooks with { BeforeFrame = frame => { games.AwaitAnswers(TimeSpan.FromSeconds(5)); before?.Invoke(frame); } };
        }
        return host.Run(frames, hooks);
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
    /// The store a launch uses: the named one, or the player's own for a game played by hand, or else a
    /// throwaway copy of the player's, so scripted and headless launches never touch real progress.
    /// </summary>
    public static string ResolveStoreDir(string? explicitDir, string appFolder, string fileName, bool playedByHand, string what, out bool throwaway)
    {
        throwaway = false;
        if (explicitDir is not null) return DataDirectory.Prepare(explicitDir, what);
        var own = DataDirectory.DefaultFor(appFolder);
        if (playedByHand) return DataDirectory.Prepare(own, what);
        var copy = DataDirectory.MakeThrowawayCopy(own, fileName);
        throwaway = true;
        try
        {
            return DataDirectory.Prepare(copy, what);
        }
        catch
        {
            ReplayStore.Remove(copy);
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        while (_opened.TryPop(out var thing)) thing.Dispose();
    }

    /// <summary>Something to do at its place in the closing order.</summary>
    sealed class Closing(Action close) : IDisposable
    {
        public void Dispose() => close();
    }
}
