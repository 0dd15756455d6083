namespace Orbivane.Replays;

/// <summary>
/// Which simulation a recording belongs to. Builds with the same version play each other's recordings
/// and verify each other's runs frame for frame, whatever commit they were built from; a recording of
/// another version is refused.
/// </summary>
/// <remarks>
/// Raise <see cref="Current"/> with every change that makes a run come out differently from the same
/// draws, store and input: the flight, the field, the power-ups, the score, the scenes' build order, the
/// order of the draws, the clock. A change that leaves every run as it was (speed, the picture, the
/// sound, the tools) keeps it. The golden recording under tests/ fails when a run's outcome changes.
/// </remarks>
public static class SimulationVersion
{
    public const int Current = 3;
}
