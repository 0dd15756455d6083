using System.Diagnostics;

namespace Orbivane.Tests.Support;

/// <summary>
/// A small tmpfs mounted on a fresh temp folder (needs root), to fill up or mount read-only; unmounted
/// and removed when disposed. <see cref="Problem"/> says why it could not be mounted (tests skip then).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    readonly string _root;
    bool _mounted;

    public SmallDisk(int kilobytes = 2048, bool readOnly = false)
    {
        _root = Path.Combine(Path.GetTempPath(), "orbivane-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Dir = Directory.CreateDirectory(_root).FullName;
        if (!OperatingSystem.IsLinux()) { Problem = "tmpfs mounts need Linux"; return; }
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k{(readOnly ? ",ro" : "")}", "tmpfs", Dir);
        if (code != 0) { Problem = $"cannot mount a tmpfs (needs root): {err.Trim()}"; return; }
        _mounted = true;
    }

    /// <summary>The mounted folder.</summary>
    public string Dir { get; }

    /// <summary>Why the disk could not be mounted, or null.</summary>
    public string? Problem { get; }

    public string FillerFile => System.IO.Path.Combine(Dir, "filler");

    /// <summary>Writes a filler file until the disk is full; returns how many bytes it took.</summary>
    public long Fill()
    {
        long written = 0;
        var block = new byte[4096];
        try
        {
            using var stream = new FileStream(FillerFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            while (true)
            {
                stream.Write(block);
                written += block.Length;
            }
        }
        catch (IOException)
        {
        }
        // Whatever the last block left: the rest, byte by byte.
        try
        {
            using var stream = new FileStream(FillerFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            for (int i = 0; i < 4096; i++) { stream.WriteByte(0); stream.Flush(); written++; }
        }
        catch (IOException)
        {
        }
        return written;
    }

    /// <summary>Makes the mounted disk read-only from now on; false when that failed.</summary>
    public bool RemountReadOnly() => _mounted && Run("mount", "-o", "remount,ro", Dir).Code == 0;

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(FillerFile);

    public void Dispose()
    {
        if (_mounted)
        {
            // Lazily: a child that has not quite let go of a file must not keep the mount.
            Run("umount", "-l", Dir);
            _mounted = false;
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int Code, string Err) Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
