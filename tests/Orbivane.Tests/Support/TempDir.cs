namespace Orbivane.Tests.Support;

/// <summary>
/// A fresh directory under the system temp folder, removed when disposed. Its name carries the test
/// host's process id: one the host never got to dispose (a constructor that threw) goes when the host
/// exits, and one left by a host that was killed goes when the next test run starts.
/// </summary>
public sealed class TempDir : IDisposable
{
    public const string Prefix = "orbivane-test-";

    /// <summary>A dead host's folder is removed only once it is this old, so a run in another process namespace is never touched.</summary>
    static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    static readonly object Gate = new();
    static readonly HashSet<string> Live = new(StringComparer.Ordinal);
    static bool _started;

    public TempDir()
    {
        StartOnce();
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
        Directory.CreateDirectory(Path);
        lock (Gate) Live.Add(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        Remove(Path);
        lock (Gate) Live.Remove(Path);
    }

    static void StartOnce()
    {
        lock (Gate)
        {
            if (_started) return;
            _started = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            string[] left;
            lock (Gate) left = Live.ToArray();
            foreach (var path in left) Remove(path);
        };
        RemoveLeftovers(Prefix);
    }

    /// <summary>
    /// Removes the temp folders named <c>{prefix}{pid}-…</c> of test hosts that are gone (killed before
    /// they could clean up) and that are older than an hour. Folders of running hosts, and names without a
    /// host id, are left alone.
    /// </summary>
    public static void RemoveLeftovers(string prefix)
    {
        IEnumerable<string> found;
        try { found = Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), prefix + "*").ToList(); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var dir in found)
        {
            var rest = System.IO.Path.GetFileName(dir)[prefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out var pid) || pid <= 0) continue;
            if (pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}")) continue;
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < LeftoverAge) continue;
            }
            catch (IOException) { continue; }
            Remove(dir);
        }
    }

    static void Remove(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
