namespace Orbivane.Tests.Support;

/// <summary>
/// <c>ORBIVANE_LONG_FAULTS=1</c> runs the long versions of the fault tests (a 45 s lock and full disk, kills
/// at up to 150 writes of a restore) instead of the quick ones the suite runs.
/// </summary>
public static class LongFaults
{
    public const string Variable = "ORBIVANE_LONG_FAULTS";

    public static bool On => Environment.GetEnvironmentVariable(Variable) == "1";
}
