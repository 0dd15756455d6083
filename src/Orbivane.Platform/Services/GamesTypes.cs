namespace Orbivane.Platform;

/// <summary>The outcome of a games-service request: success or one of the service's failure kinds.</summary>
public enum GamesStatus
{
    Success,
    TimeOut,
    InternalError,
    AuthenticationError,
    BadInput,
    /// <summary>A commit named a version the saved game has moved past: read it again, merge, commit.</summary>
    Conflict,
}

/// <summary>The result of a sign-in that may prompt the player.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    Failed,
}

/// <summary>Which saved game was opened, for one player, and at which version.</summary>
public sealed record SavedGameMeta(string Player, string Name, long Version, DateTime ModifiedUtc);

/// <summary>One line of a leaderboard: rank (ties share one), player and best value.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Value);

/// <summary>A page of a board: its entries from <paramref name="Offset"/> on, and how many players the board holds.</summary>
public sealed record BoardPage(long Total, int Offset, IReadOnlyList<LeaderboardEntry> Entries)
{
    public static readonly BoardPage Empty = new(0, 0, Array.Empty<LeaderboardEntry>());
}

/// <summary>
/// One UTC day's climb: the seed the games service drew for it the first time anyone asked (at random,
/// so no day's field can be known before it is drawn) and when the day ends.
/// </summary>
public sealed record DailyClimb(DateOnly Day, ulong Seed, DateTimeOffset EndsAt)
{
    /// <summary>The UTC day an instant falls on.</summary>
    public static DateOnly DayOf(DateTimeOffset at) => DateOnly.FromDateTime(at.UtcDateTime);

    /// <summary>The instant the day's climb ends: the next UTC midnight.</summary>
    public static DateTimeOffset EndOf(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>The day as stored and sent: "yyyy-MM-dd".</summary>
    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a day written by <see cref="Key"/>; null for anything else.</summary>
    public static DateOnly? ParseKey(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day) ? day : null;

    /// <summary>The id of a board's daily scope for a day: "BOARD@yyyy-MM-dd".</summary>
    public static string Board(string board, DateOnly day) => board + "@" + Key(day);

    /// <summary>A board id split into the board and, for a daily scope, its day.</summary>
    public static (string Board, DateOnly? Day) SplitBoard(string id)
    {
        var at = id.LastIndexOf('@');
        return at > 0 && ParseKey(id[(at + 1)..]) is { } day ? (id[..at], day) : (id, null);
    }

    /// <summary>
    /// A fresh seed from the system's cryptographic source: the random bits of a new GUID, which the runtime
    /// draws from that source itself. The runtime's RandomNumberGenerator would go through OpenSSL, whose start
    /// (5 to 50 ms) the embedded service's first draw of a day would cost the main thread's frame.
    /// </summary>
    public static ulong DrawSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        // A version-4 GUID keeps its version in the top half of byte 7 and its variant in the top of byte 8:
        // bytes 0 to 6 and byte 9 are all drawn.
        ulong drawn = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes) & 0x00FF_FFFF_FFFF_FFFFUL;
        return drawn | (ulong)bytes[9] << 56;
    }
}
