using System.Globalization;
using Orbivane.Platform;
using Orbivane.Verify;

namespace Orbivane.Replays;

/// <summary>
/// Writes each finished run's own recording into a folder (--record-runs): at the game over the run is
/// cut from the recording on the main thread, then compressed and written by a background task, so the
/// frame never waits on the disk. The file is named after the run's number and its score
/// (<c>run-0003-score-57.orbirun</c>); closing waits for the writes still under way.
/// </summary>
public sealed class RunRecordFiles : IDisposable
{
    readonly ReplayRecorder _recorder;
    readonly string _dir;
    readonly Log _log;
    readonly List<Task> _writes = new();
    // The log is the main thread's: what went wrong in a write waits here for the next game over or the close.
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _problems = new();

    public RunRecordFiles(ReplayRecorder recorder, string dir, Log log)
    {
        _recorder = recorder;
        _dir = Path.GetFullPath(dir);
        _log = log;
        recorder.RunFinished += OnRunFinished;
    }

    public static string FileName(FinishedRun run) =>
        string.Create(CultureInfo.InvariantCulture, $"run-{run.Number:D4}-score-{run.Score}{RunRecording.Extension}");

    void OnRunFinished(FinishedRun run)
    {
        SayProblems();
        var cut = _recorder.CutRun(run);
        var path = Path.Combine(_dir, FileName(run));
        _writes.Add(Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(_dir);
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, RunRecording.Encode(cut));
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _problems.Enqueue($"The recording of run {run.Number} could not be written to '{path}': {e.Message}");
            }
        }));
        _log.Write(string.Create(CultureInfo.InvariantCulture, $"Run {run.Number} recorded: score {run.Score}, {cut.Frames} frames"));
    }

    public void Dispose()
    {
        _recorder.RunFinished -= OnRunFinished;
        Task.WaitAll(_writes.ToArray());
        SayProblems();
    }

    void SayProblems()
    {
        while (_problems.TryDequeue(out var line)) _log.Write(line);
    }
}
