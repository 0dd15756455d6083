/*
 * Turns the command line into one call and hands that call's result back as the process exit code.
 * Main prepares the console writers and passes them to Execute, which builds the command tree,
 * parses the arguments and either reports a parse error or invokes the action of the matched
 * command. The root command's action picks between a few one-shot tools and Launcher.Run, while
 * the subcommands go to StoreCommands. The actions are lambdas over the option objects and the two
 * writers, so nothing runs while the tree is being built.
 */
using System.CommandLine;
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Diagnostics;

namespace Orbivane;

/// <summary>The command line: options → a launch of the game in a window or headless; `prefs` prints the store.</summary>
public static class Program
{
    /// <summary>
    /// The graphics check works on the raw arguments, ahead of any parsing, so it also runs for a
    /// command line that Execute then rejects. Its answer only starts the loading early; what gets
    /// launched is decided by the parsed options.
    /// </summary>
    public static int Main(string[] args)
    {
        // A window's graphics libraries load on a worker while the command line is read.
        if (WindowStart.Likely(args)) GraphicsLibraries.BeginLoading();
        // The writers come first because both the parent watch and Execute are given them; code
        // below them prints through these two and not through Console directly.
        var (stdout, stderr) = ConsoleWriters.Begin();
        ParentWatch.StartFromEnvironment(stderr);
        return Execute(args, stdout, stderr);
    }

    /// <summary>
    /// Takes its writers as parameters, so a caller can run a whole command line against writers of
    /// its own. It returns 2 on a parse error, otherwise the number the chosen action returned.
    /// Help text is written by the library to the configured Output, which is the same stdout.
    /// </summary>
    public static int Execute(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The tree is built anew for each call because its actions capture the writers they are
        // given.
        var result = Commands(stdout, stderr).Parse(args);
        if (result.Errors.Count > 0)
        {
            // One mistyped option can produce several errors, so only the first is shown. The
            // action is never reached in that case: "--frames abc" prints one line, returns 2 and
            // launches nothing.
            stderr.WriteLine($"orbivane: {result.Errors[0].Message} (see --help)");
            return 2;
        }
        // The window host handles SIGTERM itself and closes cleanly.
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, ProcessTerminationTimeout = null });
    }

    /// <summary>The command line's options and subcommands, each with what it runs.</summary>
    internal static RootCommand Commands(TextWriter stdout, TextWriter stderr)
    {
        // A plain bool option needs no value: naming it gives true, leaving it out gives false.
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, in fixed 1/60 s frames" };
        // Nullable, so that leaving it out stays distinct from a number. The 600 in the
        // description is not applied here; null is passed on in RunOptions.
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames (headless default 600)", HelpName = "N" };
        // Unsigned, so a negative seed is a parse error. Null means no seed was given, which
        // differs from giving 0.
        var seed = new Option<ulong?>("--seed") { Description = "Seed for the game's random draws (headless default 0)", HelpName = "N" };
        // Null means no scene was asked for; it can't be replaced by 0, which is itself a number
        // the user may give.
        var scene = new Option<int?>("--scene") { Description = "Start in the scene with this build index", HelpName = "N" };
        var taps = new Option<string?>("--taps") { Description = "File of frame numbers, one per line: a rocket tap on each", HelpName = "FILE" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where the preferences store lives (default $XDG_DATA_HOME/orbivane)", HelpName = "DIR" };
        var cloudDir = new Option<string?>("--cloud-dir") { Description = "Where the games service keeps its data (default $XDG_DATA_HOME/orbivane-cloud)", HelpName = "DIR" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window only)", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run", HelpName = "FILE" };
        var trace = new Option<string?>("--trace") { Description = "Write one CSV line per frame", HelpName = "FILE" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var mute = new Option<bool>("--mute") { Description = "Start muted" };
        var daily = new Option<bool>("--daily") { Description = "Play today's climb: the seed the games service drew for this UTC day, on the fixed daily store" };
        // Takes the compressed single-run form that --record-runs writes, whose ending is
        // RunRecording.Extension.
        var ghost = new Option<string?>("--ghost") { Description = "Fly this run's own recording (a .orbirun file) as the ghost, in runs on its field, instead of the day's best", HelpName = "FILE" };
        var autopilot = new Option<bool>("--autopilot") { Description = "The built-in player taps and restarts by itself (demo mode; long headless launches)" };
        var showColliders = new Option<bool>("--show-colliders") { Description = "Draw the physics shapes over the scene (window only)" };
        // The password is deliberately no option: it comes from the environment and isn't among
        // the values put into RunOptions below.
        var server = new Option<string?>("--server") { Description = "Play against an online games server (orbivane-server) instead of the embedded service; the password comes from ORBIVANE_PASSWORD", HelpName = "URL" };
        var player = new Option<string?>("--player") { Description = "Games-service account (default: the OS user)", HelpName = "NAME" };
        // Nullable because its default is not 0: null leaves the choice of latency to the launch,
        // while an explicit 0 is passed on as 0.
        var serviceLatency = new Option<double?>("--service-latency") { Description = "Games-service latency in milliseconds (default 150)", HelpName = "MS" };
        // Not nullable, unlike the latency: left out, it reads as 0, which is the right default
        // for a share of failures. The ad option below works the same way.
        var serviceFaults = new Option<double>("--service-faults") { Description = "Share of games-service requests that fail, 0 to 1", HelpName = "RATE" };
        var adFaults = new Option<double>("--ad-faults") { Description = "Share of ad loads and shows that fail, 0 to 1", HelpName = "RATE" };
        var safeArea = new Option<string?>("--safe-area") { Description = "Simulate a screen's cut-outs: insets in canvas pixels (540x960)", HelpName = "LEFT,TOP,RIGHT,BOTTOM" };
        var record = new Option<string?>("--record") { Description = "Record the run (seed, store, steps, input) to this file", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back a recorded run on a throwaway store", HelpName = "FILE" };
        var lastRun = new Option<bool>("--last-run") { Description = "With --replay: show only the recording's last run (the frames before it play unseen)" };
        // Carries the frame count itself, so a value that isn't null is both the request for a
        // soak and its length. --bench-window follows the same pattern.
        var soak = new Option<long?>("--soak") { Description = "Headless autopilot for N frames: prints the objects, the heap and the collections, checks they stay flat", HelpName = "FRAMES" };
        var recordRuns = new Option<string?>("--record-runs") { Description = "At each game over, write that run's own compressed recording (to verify its score) into this folder", HelpName = "DIR" };
        // Hidden keeps an option out of the help text only; it still parses like the others. This
        // benchmark travels through RunOptions to the launcher, whereas --bench-headless is caught
        // in the root action before any launch.
        var benchWindow = new Option<int?>("--bench-window") { Description = "Measure the window: empty frames against the game's with the autopilot, the frame times at 60 fps, the first frame", HelpName = "FRAMES", Hidden = true };
        var windowSize = new Option<string?>("--window-size") { Description = "Open the window at this size in pixels", HelpName = "WIDTHxHEIGHT", Hidden = true };
        var windowScreenshot = new Option<string?>("--window-screenshot") { Description = "Save a PNG of the whole window (bars included) at the end", HelpName = "FILE", Hidden = true };
        var pauseOnFocusLoss = new Option<bool>("--pause-on-focus-loss") { Description = "Pause when the window loses its focus, also in a scripted launch", Hidden = true };
        var skinSheet = new Option<string?>("--skin-sheet") { Description = "Draw the 35 skins side by side in the window, save them as a PNG and exit", HelpName = "FILE", Hidden = true };
        // Shares --safe-area with a normal launch; of the other options, the dump is given none.
        var uiDump = new Option<string?>("--ui-dump") { Description = "Write every screen's controls and texts for the --safe-area (default none) as JSON and exit", HelpName = "FILE", Hidden = true };
        var screenTexts = new Option<string?>("--screen-texts") { Description = "Keep the screen's visible controls and texts in this JSON file while the game runs", HelpName = "FILE", Hidden = true };
        var benchHeadless = new Option<bool>("--bench-headless") { Description = "Measure the headless frame against the bare physics step at three depths of the climb", Hidden = true };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's icon as a 256 x 256 PNG and exit", HelpName = "FILE", Hidden = true };

        var root = new RootCommand("Orbivane: a one-tap arcade climb. Tap to launch the rocket the way it faces.");
        // A new option has to be declared above, listed here and read in the action below. Missing
        // from this list, it is unknown to the parser and using it is an error. These options
        // belong to the root alone and are not inherited, which is why the subcommands declare
        // their own --data-dir, --server and --player.
        foreach (var o in new Option[] { headless, frames, seed, scene, taps, dataDir, cloudDir, screenshot, report, trace, fullscreen, mute, autopilot, daily, ghost, showColliders, server, player, serviceLatency, serviceFaults, adFaults, safeArea, record, recordRuns, replay, lastRun, soak, benchWindow, skinSheet, writeIcon, uiDump, benchHeadless, windowSize, windowScreenshot, pauseOnFocusLoss, screenTexts })
            root.Options.Add(o);
        // The first match wins and the rest is ignored: with both --write-icon and --ui-dump, only
        // the icon is written. The game is launched only when none of the four tools was asked
        // for. Whichever branch runs, its int becomes the exit code.
        root.SetAction(parsed => parsed.GetValue(benchHeadless) ? HeadlessBench.Run(stdout, stderr)
            : parsed.GetValue(writeIcon) is { } icon ? IconFile.Write(icon, stdout, stderr)
            : parsed.GetValue(uiDump) is { } dump ? UiDumpFile.Write(dump, parsed.GetValue(safeArea), stdout, stderr)
            : parsed.GetValue(skinSheet) is { } sheet ? SkinSheet.Render(sheet, stdout, stderr) : Launcher.Run(new RunOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Seed = parsed.GetValue(seed),
            Scene = parsed.GetValue(scene),
            TapsFile = parsed.GetValue(taps),
            DataDir = parsed.GetValue(dataDir),
            CloudDir = parsed.GetValue(cloudDir),
            ScreenshotFile = parsed.GetValue(screenshot),
            WindowScreenshotFile = parsed.GetValue(windowScreenshot),
            WindowSize = parsed.GetValue(windowSize),
            PauseOnFocusLoss = parsed.GetValue(pauseOnFocusLoss),
            ReportFile = parsed.GetValue(report),
            TraceFile = parsed.GetValue(trace),
            ScreenTextsFile = parsed.GetValue(screenTexts),
            Fullscreen = parsed.GetValue(fullscreen),
            Mute = parsed.GetValue(mute),
            Autopilot = parsed.GetValue(autopilot),
            Daily = parsed.GetValue(daily),
            GhostFile = parsed.GetValue(ghost),
            ShowColliders = parsed.GetValue(showColliders),
            Server = parsed.GetValue(server),
            Player = parsed.GetValue(player),
            ServiceLatencyMs = parsed.GetValue(serviceLatency),
            ServiceFaults = parsed.GetValue(serviceFaults),
            AdFaults = parsed.GetValue(adFaults),
            SafeArea = parsed.GetValue(safeArea),
            RecordFile = parsed.GetValue(record),
            RunRecordsDir = parsed.GetValue(recordRuns),
            ReplayFile = parsed.GetValue(replay),
            LastRun = parsed.GetValue(lastRun),
            Soak = parsed.GetValue(soak),
            BenchWindow = parsed.GetValue(benchWindow),
        }, stdout, stderr));

        // A separate object from the root's option of the same name. Values are looked up by
        // option object, so the action below must read this one.
        var prefsDataDir = new Option<string?>("--data-dir") { Description = "The store to print (default $XDG_DATA_HOME/orbivane)", HelpName = "DIR" };
        var prefsCommand = new Command("prefs", "Print the preferences store as JSON");
        prefsCommand.Options.Add(prefsDataDir);
        prefsCommand.SetAction(parsed => StoreCommands.PrintPrefs(parsed.GetValue(prefsDataDir), stdout, stderr));
        root.Subcommands.Add(prefsCommand);

        var cloudCloudDir = new Option<string?>("--cloud-dir") { Description = "The games service's data (default $XDG_DATA_HOME/orbivane-cloud)", HelpName = "DIR" };
        var cloudPlayer = new Option<string?>("--player") { Description = "Whose record to print (default: the OS user)", HelpName = "NAME" };
        var cloudServer = new Option<string?>("--server") { Description = "Ask an online games server instead of the cloud dir (the record needs ORBIVANE_PASSWORD or this device's sign-in)", HelpName = "URL" };
        var cloudDataDir = new Option<string?>("--data-dir") { Description = "With --server: the device whose sign-in to use (default $XDG_DATA_HOME/orbivane)", HelpName = "DIR" };
        // Takes a word and not a flag; the word is handed to PrintDailyBoard as typed.
        var cloudBoard = new Option<string?>("--board") { Description = "daily: print the daily climb's board of today (or of --day) instead", HelpName = "daily" };
        // Kept as text here; it is passed on unparsed, and null stands for today.
        var cloudDay = new Option<string?>("--day") { Description = "With --board daily: the UTC day whose board to print, yyyy-MM-dd (default today)", HelpName = "DAY" };
        var cloudCommand = new Command("cloud", "Print the player's cloud save record and the leaderboards as JSON");
        cloudCommand.Options.Add(cloudBoard);
        cloudCommand.Options.Add(cloudDay);
        cloudCommand.Options.Add(cloudCloudDir);
        cloudCommand.Options.Add(cloudPlayer);
        cloudCommand.Options.Add(cloudServer);
        cloudCommand.Options.Add(cloudDataDir);
        // The order of the tests matters. --board comes first, since --day is valid beside it and
        // --server then only says where to ask. A --day left over after that has no board to apply
        // to, so it is a usage error, even with --server, instead of being silently dropped. Only
        // then does --server choose between the online record and the local cloud dir.
        cloudCommand.SetAction(parsed => parsed.GetValue(cloudBoard) is { } board
            ? StoreCommands.PrintDailyBoard(board, parsed.GetValue(cloudDay), parsed.GetValue(cloudServer), parsed.GetValue(cloudCloudDir), parsed.GetValue(cloudPlayer), stdout, stderr)
            : parsed.GetValue(cloudDay) is not null ? StoreCommands.Usage("--day goes with --board daily", stderr)
            : parsed.GetValue(cloudServer) is { } url
            ? StoreCommands.PrintServerCloud(url, parsed.GetValue(cloudPlayer), parsed.GetValue(cloudDataDir), stdout, stderr)
            : StoreCommands.PrintCloud(parsed.GetValue(cloudCloudDir), parsed.GetValue(cloudPlayer), stdout, stderr));
        root.Subcommands.Add(cloudCommand);

        // A required positional argument: without it parsing fails and Execute returns 2 before
        // the action runs.
        var submitRecording = new Argument<string>("RECORDING") { Description = "A run's own recording (a run-NNNN-score-S.orbirun file written by --record-runs)" };
        var submitServer = new Option<string?>("--server") { Description = "The online games server that verifies the run", HelpName = "URL" };
        var submitPlayer = new Option<string?>("--player") { Description = "Whose run it is (default: the OS user); signed in with ORBIVANE_PASSWORD or this device's sign-in", HelpName = "NAME" };
        var submitDataDir = new Option<string?>("--data-dir") { Description = "The device whose sign-in to use (default $XDG_DATA_HOME/orbivane)", HelpName = "DIR" };
        // Null tells Submit to take the score from the file name, so an explicit 0 remains a real
        // claim of zero.
        var submitScore = new Option<int?>("--score") { Description = "The score the run ended with (default: the one in the file name)", HelpName = "N" };
        // Exit code 2 also covers a command line that doesn't parse, because Execute returns the
        // same number for it.
        var submitCommand = new Command("submit", "Send a recorded run to the server for verification and print its verdict (exit 0 accepted, 1 refused, 2 bad input)");
        submitCommand.Arguments.Add(submitRecording);
        submitCommand.Options.Add(submitServer);
        submitCommand.Options.Add(submitPlayer);
        submitCommand.Options.Add(submitDataDir);
        submitCommand.Options.Add(submitScore);
        // The null-forgiving mark on the recording holds because the argument is required, so a
        // parse without errors has a value for it. The server has no such guarantee and may arrive
        // as null.
        submitCommand.SetAction(parsed => StoreCommands.Submit(parsed.GetValue(submitRecording)!, parsed.GetValue(submitServer), parsed.GetValue(submitPlayer),
            parsed.GetValue(submitDataDir), parsed.GetValue(submitScore), stdout, stderr));
        root.Subcommands.Add(submitCommand);
        return root;
    }
}
