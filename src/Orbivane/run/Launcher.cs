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

    /// <summary>Launches the game; returns the process exit code.</summary>
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        RunPlan plan;
        try
        {
            plan = RunPlan.From(options);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 2;
        }
        if (plan.Options.Headless) return HeadlessLaunch.Run(plan, stdout, stderr);

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"orbivane: {noDisplay}");
            return 1;
        }
        // The window's font is rasterised and its icons drawn while the store, the services and the scene are made.
        var warmup = RaylibHost.BeginWarmup();
        var icons = Task.Run(Content.AppIcon.ForWindow);
        return LaunchedGame.Play(plan, stdout, stderr, launched => PlayInWindow(launched, warmup, icons.GetAwaiter().GetResult(), stdout),
            showRefusal: line => MessageWindow.Show(RefusalTitle, line, RefusalShownFor));
    }

    public const string ReplayTitle = "Orbivane — replay";
    const int ReplayOffset = 64;

    static bool PlayInWindow(LaunchedGame launched, WindowWarmup warmup, IReadOnlyList<RgbaImage> icons, TextWriter stdout)
    {
        var options = launched.Plan.Options;
        var engine = launched.Engine;
        var session = launched.Session;
        long unseen = launched.UnseenFrames;
        // Only the last run is shown: the frames before it play at once, before the window opens.
        if (unseen > 0) launched.RunHeadless(unseen);
        bool replay = launched.Plan.Replay is not null;
        var window = new WindowOptions(replay ? ReplayTitle : "Orbivane", Fullscreen: options.Fullscreen, Mute: options.Mute, ShowColliders: options.ShowColliders, Icons: icons)
        {
            Size = launched.Plan.WindowSize,
            // A replay opens beside the game's window rather than on top of it.
            Offset = replay ? (ReplayOffset, ReplayOffset) : (0, 0),
            ReportFocusLoss = options.PlayedByHand || options.PauseOnFocusLoss,
        };
        using var host = new RaylibHost(engine, window, warmup);
        if (options.Mute) engine.Audio.ListenerVolume = 0f;
        if (options.BenchWindow is { } perBlock) WindowBench.Run(host, session, perBlock, stdout);
        else if (launched.Plan.Replay is null) host.Run(launched.Frames, session.Hooks);
        else host.Run(launched.Frames - unseen, new ReplayWindowFrames(session, engine.Input, host, unseen).Hooks);
        if (options.ScreenshotFile is not null) host.SaveScreenshot(options.ScreenshotFile);
        if (options.WindowScreenshotFile is not null) host.SaveWindowScreenshot(options.WindowScreenshotFile);
        return true;
    }
}
