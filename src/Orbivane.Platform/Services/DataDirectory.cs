namespace Orbivane.Platform;

/// <summary>
/// Where the game keeps its files (preferences, log): finding the default folder, making sure a folder
/// can really be written before anything is stored in it, and making throwaway copies for runs that
/// must never touch the player's own progress.
/// </summary>
public static class DataDirectory
{
    /// <summary>
    /// The player's data folder for <paramref name="appFolder"/>: <c>$XDG_DATA_HOME/appFolder</c> when
    /// XDG_DATA_HOME is set to an absolute path (a relative one is ignored, as the XDG rules say),
    /// else <c>~/.local/share/appFolder</c>.
    /// </summary>
    public static string DefaultFor(string appFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
            return System.IO.Path.Combine(xdg, appFolder);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "/";
        return System.IO.Path.Combine(home, ".local", "share", appFolder);
    }

    /// <summary>
    /// Creates <paramref name="dir"/> (with its parents) and proves it writable by creating and deleting
    /// a probe file in it. Returns the full path. Throws <see cref="DataDirectoryException"/> naming the
    /// folder and the reason when it cannot be used.
    /// </summary>
    public static string Prepare(string dir, string what = DataDirectoryException.DataDir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new DataDirectoryException(dir ?? "", "the path is empty", what: what);

        string full;
        try
        {
            full = System.IO.Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataDirectoryException(dir, "not a valid path", e, what);
        }

        string? probe = null;
        try
        {
            Directory.CreateDirectory(full);
            probe = System.IO.Path.Combine(full, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirectoryException(full, Reason(full, e), e, what);
        }
        finally
        {
            // Made even when writing its byte failed (a full disk): never left behind.
            if (probe is not null)
                try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return full;
    }

    /// <summary>
    /// Copies <paramref name="fileName"/> from <paramref name="sourceDir"/> (with its SQLite -wal and -shm
    /// companions, so no committed write is left behind) into a fresh folder under the system temp
    /// folder and returns that folder. A missing source file just gives an empty folder, that is a fresh
    /// store. Nothing in <paramref name="sourceDir"/> is ever written.
    /// </summary>
    public static string MakeThrowawayCopy(string sourceDir, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceDir);
        ArgumentException.ThrowIfNullOrEmpty(fileName);

        string temp;
        try
        {
            temp = Directory.CreateTempSubdirectory("orbivane-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(System.IO.Path.GetTempPath(), Reason(System.IO.Path.GetTempPath(), e), e);
        }

        // The main file first, then its write-ahead log: a commit that lands in between is either
        // checkpointed into the copied file already or still in the log we copy next.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var source = System.IO.Path.Combine(sourceDir, fileName + suffix);
            if (!File.Exists(source)) continue;
            try
            {
                File.Copy(source, System.IO.Path.Combine(temp, fileName + suffix), overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataDirectoryException(temp, $"cannot copy '{source}': {Reason(source, e)}", e);
            }
        }
        return temp;
    }

    /// <summary>Why <paramref name="path"/> could not be used, in the words a player understands.</summary>
    static string Reason(string path, Exception e)
    {
        if (e is UnauthorizedAccessException) return "Permission denied";
        if (e is PathTooLongException) return "File name too long";

        // "Could not find a part of the path" usually means some parent is a plain file.
        for (var p = path; !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
                return p == path ? "it is a file, not a directory" : $"Not a directory ('{p}' is a file)";
            if (Directory.Exists(p)) break;
        }
        return e.Message;
    }
}

/// <summary>The data folder cannot be created or written; the message names it and says why.</summary>
public sealed class DataDirectoryException : Exception
{
    public const string DataDir = "data dir";
    public const string CloudDir = "cloud dir";

    public DataDirectoryException(string directory, string reason, Exception? inner = null, string what = DataDir)
        : base($"cannot use {what} '{directory}': {reason}", inner)
    {
        Directory = directory;
        Reason = reason;
    }

    /// <summary>The folder that cannot be used.</summary>
    public string Directory { get; }

    /// <summary>Why not, e.g. "Permission denied".</summary>
    public string Reason { get; }
}
