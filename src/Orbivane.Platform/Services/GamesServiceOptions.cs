namespace Orbivane.Platform;

/// <summary>How the local games service behaves: who plays, how slow and how unreliable it is.</summary>
public sealed record GamesServiceOptions
{
    public const double DefaultLatencySeconds = 0.150;

    /// <summary>The account signed in: the OS user unless the command line names another.</summary>
    public string Player { get; init; } = DefaultPlayer();

    /// <summary>Real time between a request and its result.</summary>
    public double LatencySeconds { get; init; } = DefaultLatencySeconds;

    /// <summary>Share of requests (0 to 1) that fail with one of the failure kinds.</summary>
    public double FaultRate { get; init; }

    /// <summary>Seed of the fault draws, kept apart from the game's own random draws.</summary>
    public ulong FaultSeed { get; init; } = 0xFA017UL;

    /// <summary>How long a headless report waits at most for the store (<see cref="StoreWait"/>): far more than a commit takes.</summary>
    public static readonly TimeSpan DefaultStoreWait = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// How long the frame that delivers a score report may wait for the store to hold what was written before
    /// it (see <see cref="GamesService.ReportScore"/>). A report the store is not ready for is held a frame at a
    /// time until it is. Zero, for a window: no frame waits on the disk. The default, for headless runs and
    /// tests, whose frames take no real time: the frame waits for the store's writer, so the report lands on the
    /// frame it always does. A store that is still behind after the wait is held for without waiting again
    /// until it has caught up, so a locked or full disk costs a headless run one such frame, not one a report.
    /// </summary>
    public TimeSpan StoreWait { get; init; } = DefaultStoreWait;

    /// <summary>This device's data folder, where a sign-out is remembered; null keeps it in memory.</summary>
    public string? DeviceDir { get; init; }

    public static string DefaultPlayer()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "player" : name;
    }
}
