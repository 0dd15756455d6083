using Orbivane.Platform;

namespace Orbivane.Replays;

/// <summary>
/// The throwaway store a replay plays on: a fresh data dir holding the recorded store, marked as
/// signed out of the games service, and an empty cloud dir. The player's own store and cloud are
/// never opened.
/// </summary>
public static class ReplayStore
{
    public static (string DataDir, string CloudDir) Prepare(Replay replay)
    {
        string data = NewDir(), cloud = NewDir();
        using (var prefs = PlayerPrefs.Open(data, Log.Quiet()))
            foreach (var value in replay.Store) value.WriteTo(prefs);
        // Signed out on this device: the replay never signs in by itself, so it reads and writes no cloud.
        File.WriteAllText(Path.Combine(data, GamesService.SignedOutMarker), replay.Settings.Player + "\n");
        return (data, cloud);
    }

    static string NewDir()
    {
        try
        {
            return Directory.CreateTempSubdirectory("orbivane-replay-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(Path.GetTempPath(), e.Message, e);
        }
    }

    /// <summary>Removes the throwaway dirs once the replay is over.</summary>
    public static void Remove(params string[] dirs)
    {
        foreach (var dir in dirs)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
