using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>The `prefs` and `cloud` commands: what the store and the games service hold, printed as JSON.</summary>
public static class StoreCommands
{
    public static int PrintPrefs(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (PrepareOrSay(dataDir ?? DataDirectory.DefaultFor(LaunchedGame.AppFolder), stderr) is not { } dir) return 1;
        // Log lines (a store moved aside) go to stderr so stdout stays pure JSON.
        using var log = new Log(stderr);
        using var prefs = PlayerPrefs.Open(dir, log);
        stdout.WriteLine(prefs.ToJson());
        return 0;
    }

    public static int PrintCloud(string? cloudDir, string? player, TextWriter stdout, TextWriter stderr)
    {
        if (player is not null && string.IsNullOrWhiteSpace(player))
        {
            stderr.WriteLine("orbivane: --player needs a name");
            return 2;
        }
        if (PrepareOrSay(cloudDir ?? DataDirectory.DefaultFor(LaunchedGame.CloudFolder), stderr) is not { } dir) return 1;
        using var log = new Log(stderr);
        using var cloud = GamesCloud.Open(dir, log);
        stdout.WriteLine(Progress.CloudReport.ToJson(cloud, player ?? GamesServiceOptions.DefaultPlayer()));
        return 0;
    }

    /// <summary>The folder, ready to use; null when it can't be, said in one line.</summary>
    static string? PrepareOrSay(string dir, TextWriter stderr)
    {
        try
        {
            return DataDirectory.Prepare(dir);
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return null;
        }
    }
}
