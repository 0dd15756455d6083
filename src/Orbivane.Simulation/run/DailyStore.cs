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

    /// <summary>
    /// What a daily climb started in the running game carries over from the player's store: the selected
    /// skin, the two sound switches and the ghost's two. They change what the rocket looks like, what is
    /// heard and whose ghost flies beside it, never the field, the draws or the flight.
    /// </summary>
    public static IReadOnlyList<string> Carried { get; } =
        [Progress.StoredRecord.ActiveSkin.Name, Progress.StoredRecord.MusicOn.Name, Progress.StoredRecord.Muted.Name, .. Ghosts.GhostSettings.Keys];

    /// <summary>The daily store with the player's <see cref="Carried"/> values (those they have) in it.</summary>
    public static IReadOnlyList<StoredValue> For(PlayerPrefs own)
    {
        var values = new List<StoredValue>(Fixed);
        foreach (var key in Carried)
            if (own.HasKey(key)) values.Add(StoredValue.Of(key, own.GetInt(key)));
        return values;
    }

    /// <summary>Salt of the effects' draws, as the engine seeds them from a launch's seed.</summary>
    public const ulong EffectsSalt = 0x5EEDEFFECUL;

    /// <summary>
    /// Where a daily run's draws start: those of a launch on the day's seed, at every load of its play scene
    /// (after an opening, after a restart, from the start screen's Daily button alike), so every try of the
    /// day flies the same field.
    /// </summary>
    public static RunDraws DrawsOf(ulong seed) => new(new Rng(seed).State, new Rng(seed ^ EffectsSalt).State);

    /// <summary>Sets the engine's draws to where a daily run on <paramref name="seed"/> starts (<see cref="DrawsOf"/>).</summary>
    public static void StartDraws(Engine engine, ulong seed)
    {
        var draws = DrawsOf(seed);
        engine.Random.State = draws.Game;
        engine.EffectsRandom.State = draws.Effects;
    }

    /// <summary>
    /// Why a daily run's own recording is not a run of the day's climb on <paramref name="seed"/>: its field
    /// is not built from the day's draws, or its store holds more than the daily store and the carried
    /// values; null when it is.
    /// </summary>
    public static string? Refusal(Replay run, ulong seed)
    {
        if (run.Settings.Draws is { } draws && draws.Game != DrawsOf(seed).Game)
            return "the run does not start from the day's draws: its field is not the day's climb";
        foreach (var value in run.Store)
            if (!Fixed.Any(f => f.Key == value.Key) && !Carried.Contains(value.Key))
                return $"the daily climb's store holds \"{ShownText.Of(value.Key)}\"; a daily run starts from the fixed daily store";
        return null;
    }

    /// <summary>How long a start waits for the server's answer before it gives up on today's climb.</summary>
    public static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(10);

    /// <summary>A throwaway data folder holding the daily store, signed out when the player signed out on their own device.</summary>
    public static string Prepare(string player, bool signedOut) => Prepare(player, signedOut, Fixed);

    /// <summary>As <see cref="Prepare(string, bool)"/>, holding <paramref name="values"/> (<see cref="Fixed"/> or <see cref="For"/>).</summary>
    public static string Prepare(string player, bool signedOut, IReadOnlyList<StoredValue> values)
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
            foreach (var value in values) value.WriteTo(prefs);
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
