namespace Orbivane.Platform;

/// <summary>
/// A run kept on a day's board to be raced as its ghost: whose it is, its score, and its own compressed
/// recording (as it was verified, or as the embedded service kept it).
/// </summary>
public sealed record GhostRun(string Player, long Score, byte[] Recording)
{
    /// <summary>The most a ghost's recording may hold: what a verifier takes.</summary>
    public const int MaxBytes = 512 * 1024;
}
