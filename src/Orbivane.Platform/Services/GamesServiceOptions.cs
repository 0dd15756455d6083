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

    /// <summary>
    /// How a score report waits for the store to hold what was written before it (see
    /// <see cref="GamesService.ReportScore"/>). True, for headless runs and tests, whose frames take no real
    /// time: the main thread waits for the store's writer (<see cref="GamesService.StoreWait"/> at most), so the
    /// report lands on the frame it always does. False, for a window: the report is held a frame at a time
    /// instead, and no frame waits on the disk.
    /// </summary>
    public bool WaitForStore { get; init; } = true;

    /// <summary>This device's data folder, where a sign-out is remembered; null keeps it in memory.</summary>
    public string? DeviceDir { get; init; }

    public static string DefaultPlayer()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "player" : name;
    }
}
