using System.Diagnostics;
using System.Globalization;
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Replays;

/// <summary>
/// The game-over panel's Replay: shows the last run again in a window of its own. The run's recording
/// (kept in memory from the start of the process) is written to a temporary file and the game itself is
/// started on it with <c>--replay FILE --last-run</c>; that process plays the earlier frames unseen, on a
/// throwaway store, and shows the last run until its game over or until the player presses Escape or
/// closes it. Meanwhile this game waits on its game-over panel: the live player's input is dropped before
/// it reaches the game (and the recording) and its sound is turned down, both given back once the
/// replay's window is gone.
/// </summary>
public sealed class LastRunReplay : IDisposable
{
    readonly IReadOnlyList<string> _viewerFlags;
    readonly Log _log;
    Process? _viewer;
    volatile bool _viewerEnded;
    volatile string? _viewerComplaint;
    bool _showing;
    string? _file;
    int _shows;

    /// <param name="viewerFlags">Flags added to the replaying process's command line (--mute, or --headless and a report in tests).</param>
    public LastRunReplay(Log log, IReadOnlyList<string> viewerFlags)
    {
        _log = log;
        _viewerFlags = viewerFlags;
    }

    /// <summary>The recording of this process's run; Replay does nothing without one.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>Whether a replay's window is up (this game waits meanwhile).</summary>
    public bool IsShowing => _showing;

    /// <summary>The file the last replay was started on (removed once it ended).</summary>
    public string? LastFile { get; private set; }

    /// <summary>The replaying process's exit code once it ended.</summary>
    public int? LastExitCode { get; private set; }

    public const string StartLine = "Replay of the last run started";
    public const string EndLine = "Replay of the last run ended";

    /// <summary>What the Replay button does: starts the replay's window unless one is up.</summary>
    public void Show()
    {
        if (_showing || Recorder is not { } recorder || recorder.Replay.Frames == 0) return;
        _shows++;
        var file = Path.Combine(Path.GetTempPath(), $"orbivane-last-run-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{_shows.ToString(CultureInfo.InvariantCulture)}.rep");
        try
        {
            // After a daily climb from the start screen the whole recording can't be played again (its seed
            // came from the service): the last run's own recording is, with the panel's coming up after it.
            var shown = recorder.HadDailyStart && recorder.Finished.Count > 0
                ? recorder.CutRun(recorder.Finished[^1], Replays.Replay.LastRunTailFrames)
                : recorder.Replay;
            ReplayFile.Write(shown, file);
            var start = GameProcess.StartInfo();
            // The replay keeps its log in its own throwaway data dir; only what it says is wrong comes back here.
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            foreach (var a in new[] { "--replay", file, "--last-run" }) start.ArgumentList.Add(a);
            foreach (var a in _viewerFlags) start.ArgumentList.Add(a);
            var viewer = new Process { StartInfo = start, EnableRaisingEvents = true };
            _viewerEnded = false;
            viewer.Exited += (_, _) => _viewerEnded = true;
            viewer.OutputDataReceived += (_, _) => { };
            viewer.ErrorDataReceived += (_, line) => { if (line.Data?.StartsWith("orbivane: ", StringComparison.Ordinal) == true) _viewerComplaint = line.Data; };
            _viewerComplaint = null;
            viewer.Start();
            viewer.BeginOutputReadLine();
            viewer.BeginErrorReadLine();
            _viewer = viewer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write($"Replay of the last run could not start ({e.Message})");
            TryDelete(file);
            return;
        }
        _file = file;
        LastFile = file;
        LastExitCode = null;
        _showing = true;
        _log.Write(StartLine);
    }

    /// <summary>Right before each frame: while the replay is up, the live input is dropped and the sound kept down.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (!_showing) return;
        if (_viewerEnded)
        {
            End(engine);
            return;
        }
        engine.Input.ClearQueued();
        engine.Input.SetHeld(false);
        engine.Audio.Backend.SetMasterVolume(0f);
    }

    void End(Engine engine)
    {
        _showing = false;
        // Waited for again so the last lines of its output have been read.
        _viewer!.WaitForExit();
        LastExitCode = _viewer.ExitCode;
        _viewer.Dispose();
        _viewer = null;
        TryDelete(_file);
        _file = null;
        engine.Audio.Backend.SetMasterVolume(engine.Audio.ListenerVolume);
        _log.Write(LastExitCode == 0 ? EndLine : $"Replay of the last run failed (exit code {LastExitCode}){(_viewerComplaint is { } c ? ": " + c : "")}");
    }

    /// <summary>Waits (in real time) for the replay's process to end; for tests and for closing the game.</summary>
    public bool WaitForViewer(TimeSpan timeout) => _viewer is null || _viewer.WaitForExit(timeout);

    static void TryDelete(string? file)
    {
        if (file is null) return;
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A game closed while its replay is up leaves that window to the player; only the file goes.</summary>
    public void Dispose()
    {
        _viewer?.Dispose();
        _viewer = null;
    }
}
