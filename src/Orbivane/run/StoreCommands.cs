using Microsoft.Data.Sqlite;
using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>
/// The `prefs` and `cloud` commands: what the store and the games service hold, printed as JSON. They
/// only read: a folder or a database that is not there is said to be missing, never made.
/// </summary>
public static class StoreCommands
{
    public static int PrintPrefs(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var dir = dataDir ?? DataDirectory.DefaultFor(LaunchedGame.AppFolder);
        if (ExistingOrSay(dir, PlayerPrefs.FileName, "preferences store", DataDirectoryException.DataDir, stderr) is not { } full) return 1;
        // Log lines (a store moved aside) go to stderr so stdout stays pure JSON.
        using var log = new Log(stderr);
        return ReadOrSay(stderr, () =>
        {
            using var prefs = PlayerPrefs.Open(full, log);
            stdout.WriteLine(prefs.ToJson());
        });
    }

    public static int PrintCloud(string? cloudDir, string? player, TextWriter stdout, TextWriter stderr)
    {
        if (player is not null && string.IsNullOrWhiteSpace(player))
        {
            stderr.WriteLine("orbivane: --player needs a name");
            return 2;
        }
        var dir = cloudDir ?? DataDirectory.DefaultFor(LaunchedGame.CloudFolder);
        if (ExistingOrSay(dir, GamesCloud.FileName, "cloud database", DataDirectoryException.CloudDir, stderr) is not { } full) return 1;
        using var log = new Log(stderr);
        return ReadOrSay(stderr, () =>
        {
            using var cloud = GamesCloud.Open(full, log);
            try
            {
                stdout.WriteLine(Progress.CloudReport.ToJson(cloud, player ?? GamesServiceOptions.DefaultPlayer()));
            }
            catch (SqliteException e)
            {
                // A table without the column this game reads (an older or foreign layout).
                throw new StoreUnavailableException("the cloud database", cloud.Path, e.SqliteErrorCode == 1 ? OneLine(e.Message) : e.Message, e);
            }
        });
    }

    /// <summary>The full path of <paramref name="dir"/> when it holds <paramref name="file"/>; else null, said in one line.</summary>
    static string? ExistingOrSay(string dir, string file, string what, string dirName, TextWriter stderr)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"orbivane: cannot use {dirName} '{dir}': not a valid path");
            return null;
        }
        var path = Path.Combine(full, file);
        if (!Directory.Exists(full))
        {
            stderr.WriteLine($"orbivane: there is no {what} here: the {dirName} '{full}' does not exist");
            return null;
        }
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            stderr.WriteLine($"orbivane: there is no {what} in the {dirName} '{full}' (no {file})");
            return null;
        }
        return full;
    }

    static int ReadOrSay(TextWriter stderr, Action read)
    {
        try
        {
            read();
            return 0;
        }
        catch (StoreUnavailableException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"orbivane: {OneLine(e is UnauthorizedAccessException ? "Permission denied" : e.Message)}");
            return 1;
        }
    }

    static string OneLine(string text) =>
        text.ReplaceLineEndings(" ").Replace("SQLite Error 1: ", "", StringComparison.Ordinal).Trim().TrimEnd('.').Trim('\'');
}
