using Orbivane.Diagnostics;
using Orbivane.Platform;
using Orbivane.Replays;

namespace Orbivane.Run;

/// <summary>
/// Starts the program from the command line's options: headless launches go to the simulation's own
/// headless launch; the rest open the window on the Raylib backend and run the same launch in it.
/// </summary>
public static class Launcher
{
    /// <summary>How long a window start that is refused shows why before it exits.</summary>
    public static readonly TimeSpan RefusalShownFor = TimeSpan.FromSeconds(5);

    /// <summary>The title of the window that says why a start was refused.</summary>
    public const string RefusalTitle = "Orbivane: not started";

    public const string ReplayTitle = "Orbivane — replay";
    const int ReplayOffset = 64;

    /// <summary>Launches the game; returns the process exit code.</summary>
    public static int Run(RunOptions runOptions, TextWriter stdout, TextWriter stderr)
    {
        RunPlan plan;
        try
        {
            plan = RunPlan.From(runOptions);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 2;
        }
        var options = plan.Options;
        // Every launch opens a store: SQLite is made ready on a worker while the folders are found and locked.
        _ = SqliteWarmup.Begin();
        if (options.Headless) return HeadlessLaunch.Run(plan, stdout, stderr);

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"orbivane: {noDisplay}");
            return 1;
        }
        // The window's font is rasterised and its icons drawn while the store, the services and the scene are made.
        var warmup = RaylibHost.BeginWarmup();
        var icons = Task.Run<IReadOnlyList<RgbaImage>>(Content.AppIcon.ForWindow);
        Action<string> showRefusal = line => MessageWindow.Show(RefusalTitle, line, RefusalShownFor);
        if (plan.Replay is not null && options.LastRun)
        {
            // Only the last run is shown: the frames before it play at once, before the window opens.
            return LaunchedGame.Play(plan, stdout, stderr, launched =>
            {
                if (launched.UnseenFrames > 0) launched.RunHeadless(launched.UnseenFrames);
                var host = new RaylibHost(launched.Engine, WindowFor(plan, icons), warmup);
                return PlayInWindow(launched, host, stdout);
            }, showRefusal);
        }

        // The store, the services, the sounds and the scene are made on a worker while the window opens
        // here; the game's frames all run on this thread once the window has the engine.
        var building = Task.Run(() => LaunchedGame.TryOpen(plan, stdout, stderr));
        RaylibHost opened;
        try
        {
            opened = new RaylibHost(building.ContinueWith(t => t.Result.Launched?.Engine ?? throw new LaunchRefused(t.Result), TaskScheduler.Default),
                plan.Screen, WindowFor(plan, icons), warmup);
        }
        catch (LaunchRefused e)
        {
            // The refusal is said (and, for a store in use, shown in the window that opened), then the window closes.
            try
            {
                return LaunchedGame.Refuse(e.Opening, stderr, showRefusal);
            }
            finally
            {
                MessageWindow.CloseIfOpen();
            }
        }
        catch
        {
            // The window failed to open, or the build failed: what the worker made and the window are closed before the error goes on.
            MessageWindow.CloseIfOpen();
            building.GetAwaiter().GetResult().Launched?.Dispose();
            throw;
        }
        return LaunchedGame.Play(building.Result.Launched!, stderr, launched => PlayInWindow(launched, opened, stdout));
    }

    /// <summary>The launch could not open its store or cloud folder, or another game holds the store.</summary>
    sealed class LaunchRefused(LaunchedGame.Opening opening) : Exception(opening.Problem)
    {
        public LaunchedGame.Opening Opening { get; } = opening;
    }

    static WindowOptions WindowFor(RunPlan plan, Task<IReadOnlyList<RgbaImage>> icons)
    {
        var options = plan.Options;
        bool replay = plan.Replay is not null;
        return new WindowOptions(replay ? ReplayTitle : "Orbivane", Fullscreen: options.Fullscreen, Mute: options.Mute, ShowColliders: options.ShowColliders, Icons: icons)
        {
            Size = plan.WindowSize,
            // A replay opens beside the game's window rather than on top of it.
            Offset = replay ? (ReplayOffset, ReplayOffset) : (0, 0),
            ReportFocusLoss = options.PlayedByHand || options.PauseOnFocusLoss,
        };
    }

    static bool PlayInWindow(LaunchedGame launched, RaylibHost opened, TextWriter stdout)
    {
        var options = launched.Plan.Options;
        var engine = launched.Engine;
        var session = launched.Session;
        long unseen = launched.UnseenFrames;
        using var host = opened;
        if (options.Mute) engine.Audio.ListenerVolume = 0f;
        // The ghost is drawn over the world, as no scene object.
        if (launched.Ghost is { } ghost) host.FreeSprites = ghost.Sprites;
        if (options.BenchWindow is { } perBlock) WindowBench.Run(host, session, perBlock, stdout, launched.Ghost);
        else if (launched.Plan.Replay is null) host.Run(launched.Frames, session.Hooks);
        else host.Run(launched.Frames - unseen, new ReplayWindowFrames(session, engine.Input, host, unseen).Hooks);
        if (options.ScreenshotFile is not null) host.SaveScreenshot(options.ScreenshotFile);
        if (options.WindowScreenshotFile is not null) host.SaveWindowScreenshot(options.WindowScreenshotFile);
        return true;
    }
}
