namespace Orbivane.Platform;

/// <summary>How the local ad service behaves: how slow it answers, how long a test ad runs, how often it fails.</summary>
public sealed record AdServiceOptions
{
    public const double DefaultLatencySeconds = 0.2;
    public const float DefaultAdSeconds = 5f;

    /// <summary>Real time between an initialisation or a load and its result.</summary>
    public double LatencySeconds { get; init; } = DefaultLatencySeconds;

    /// <summary>Real time a test ad runs before it can be closed with its reward.</summary>
    public float AdSeconds { get; init; } = DefaultAdSeconds;

    /// <summary>Share of loads and shows (0 to 1) that fail.</summary>
    public double FaultRate { get; init; }

    /// <summary>Seed of the fault draws, kept apart from the game's own random draws.</summary>
    public ulong FaultSeed { get; init; } = 0xAD5EEDUL;
}
