using Orbivane.Platform;
using Orbivane.Replays;

namespace Orbivane.Run;

/// <summary>
/// Today's climb: the seed comes from the games service, and the store the run reads is the same for
/// everyone. The player's own store is never opened, so no level, tokens, upgrades or counters of theirs
/// can reach the field or the rocket: the run plays on a throwaway folder holding <see cref="Fixed"/>.
/// </summary>
public static class DailyStore
{
    /// <summary>
    /// The daily store: the first cloud restore marked done (nothing the cloud holds is restored into it),
    /// every other value at its reader's default.
    /// </summary>
    public static IReadOnlyList<StoredValue> Fixed { get; } = new[]
    {
        StoredValue.Of(Progress.StoredRecord.IsFirstTime.Name, 1),
    };

    /// <summary>How long a start waits for the server's answer before it gives up on today's climb.</summary>
    public static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A throwaway data folder holding the daily store, signed out when the player signed out on their own device,
    /// with <paramref name="carried"/> (values of the player's own store that nothing in a run reads, such as the
    /// ghost's switches) written beside it.
    /// </summary>
    public static string Prepare(string player, bool signedOut, IEnumerable<StoredValue>? carried = null)
    {
        string dir;
        try
        {
            dir = Directory.CreateTempSubdirectory("orbivane-daily-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(Path.GetTempPath(), e.Message, e);
        }
        using (var prefs = PlayerPrefs.Open(dir, Log.Quiet()))
        {
            foreach (var value in Fixed) value.WriteTo(prefs);
            foreach (var value in carried ?? []) value.WriteTo(prefs);
        }
        // Its first cloud restore counts as done, and a daily climb neither restores nor saves the cloud save:
        // signed in, it only reports its score to the day's board.
        if (signedOut) File.WriteAllText(Path.Combine(dir, GamesService.SignedOutMarker), player + "\n");
        return dir;
    }

    /// <summary>Today's climb from the embedded service (the wall clock's UTC day).</summary>
    public static DailyClimb Today(GamesCloud cloud)
    {
        var day = DailyClimb.DayOf(DateTimeOffset.UtcNow);
        return new DailyClimb(day, cloud.DailySeed(day), DailyClimb.EndOf(day));
    }

    /// <summary>Today's climb from an online server, asked once at the start (before the first frame).</summary>
    public static DailyClimb Today(Uri server, string player)
    {
        using var backend = new HttpGamesBackend(server, player, null, null, attemptTimeout: ServerWait, retries: 1, keepCredential: false);
        var asked = Task.Run(() => backend.Daily(DateTimeOffset.UtcNow));
        GamesReply<DailyClimb> reply;
        try
        {
            reply = asked.Wait(ServerWait * 2) ? asked.Result : GamesReply<DailyClimb>.Fail(GamesStatus.TimeOut);
        }
        catch (AggregateException)
        {
            reply = GamesReply<DailyClimb>.Fail(GamesStatus.InternalError);
        }
        if (reply is { Status: GamesStatus.Success, Value: { } daily }) return daily;
        throw new DataDirectoryException(server.ToString(), $"the server did not hand out today's climb ({reply.Status})", what: "games server");
    }
}
