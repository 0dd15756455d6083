namespace Orbivane.Platform;

/// <summary>Checks made on a database file's place before SQLite is let near it.</summary>
public static class StoreFile
{
    /// <summary>
    /// Why no database can be kept at <paramref name="path"/> (a directory there, a link to nothing, a
    /// file this user may not read or, with <paramref name="write"/>, not write), or null when it can.
    /// A missing file is fine: it is made.
    /// </summary>
    public static string? Unusable(string path, bool write = true)
    {
        if (Directory.Exists(path)) return "it is a directory, not a database file";
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
            return $"it is a link to '{target}', which does not exist";
        if (!File.Exists(path)) return null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
    }

    /// <summary>A file error in the words a player understands.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "Permission denied";
        // The system's words without the path it appends (" : '/the/file'"): the line names the file already.
        var message = e.Message;
        var at = message.IndexOf(" : '", StringComparison.Ordinal);
        return at > 0 ? message[..at] : message;
    }
}

/// <summary>A store or cloud database that cannot be opened where it is; the message names it and says why.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string what, string path, string reason, Exception? inner = null)
        : base($"cannot use {what} '{path}': {reason}", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Why it cannot be used, e.g. "Permission denied".</summary>
    public string Reason { get; }
}
