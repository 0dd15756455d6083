using System.Globalization;

namespace Orbivane.Platform;

/// <summary>
/// One game per data dir: an exclusive lock on <see cref="FileName"/> in it, held while the game runs and
/// released by the system when the process ends, however it ends (a kill included). The holder's process
/// id is written beside it (<see cref="PidFileName"/>), only so that a refused start can name it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "orbivane.lock";
    public const string PidFileName = "orbivane.pid";

    readonly FileStream _lock;

    InstanceLock(FileStream held, string dir)
    {
        _lock = held;
        Directory = dir;
    }

    /// <summary>The data dir this lock keeps to one game.</summary>
    public string Directory { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dir"/>; throws an <see cref="InstanceRunningException"/> naming
    /// the running game's process id when another process holds it, or a <see cref="DataDirectoryException"/>
    /// when the lock file cannot be made.
    /// </summary>
    public static InstanceLock Take(string dir)
    {
        var path = Path.Combine(dir, FileName);
        FileStream held;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: either way the
            // system drops it with the process. Read access is enough to lock, so a lock file left by a
            // run under another user (sudo) still serves.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataDirectoryException(dir, $"cannot make the lock file '{path}': Permission denied", e);
        }
        catch (IOException e) when (File.Exists(path) && !IsSpaceOrQuota(e))
        {
            throw new InstanceRunningException(dir, RunningPid(dir), e);
        }
        catch (IOException e)
        {
            throw new DataDirectoryException(dir, $"cannot make the lock file '{path}': {e.Message}", e);
        }

        try
        {
            // Made anew, so one left by another user is replaced rather than written into.
            var pidFile = Path.Combine(dir, PidFileName);
            File.Delete(pidFile);
            File.WriteAllText(pidFile, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; a refused start just can't name this process.
        }
        return new InstanceLock(held, dir);
    }

    static bool IsSpaceOrQuota(IOException e) => e.HResult is 28 or 122 or 0x70 or 0x27;

    /// <summary>
    /// The process id the running game wrote, or null when it can't be read. A game that has just taken the
    /// lock writes its id a moment later: a start refused in that moment waits up to a tenth of a second for it.
    /// </summary>
    static int? RunningPid(string dir)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (ReadPid(Path.Combine(dir, PidFileName)) is { } pid) return pid;
            if (attempt == PidAttempts) return null;
            Thread.Sleep(PidRetryMs);
        }
    }

    const int PidAttempts = 20, PidRetryMs = 5;

    static int? ReadPid(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();
}

/// <summary>Another game is running on this data dir.</summary>
public sealed class InstanceRunningException(string dir, int? pid, Exception? inner = null)
    : Exception($"the data dir '{dir}' is in use by another game ({(pid is { } p ? $"PID {p.ToString(CultureInfo.InvariantCulture)}" : "its process id unknown")}); only one game at a time can play on a store", inner)
{
    public string Directory { get; } = dir;
    public int? Pid { get; } = pid;
}
