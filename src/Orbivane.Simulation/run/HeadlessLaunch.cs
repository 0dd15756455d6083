using Orbivane.Diagnostics;

namespace Orbivane.Run;

/// <summary>
/// A launch without a window (--headless, replays played headless, --soak): fixed 1/60 s frames on the
/// headless host, virtual clocks, no sound. Needs nothing but this library, so a test or a server can
/// play a seeded or recorded run exactly as the shipped program does.
/// </summary>
public static class HeadlessLaunch
{
    /// <summary>Checks the options and runs them headless; returns the process's exit code.</summary>
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        RunPlan plan;
        try
        {
            plan = RunPlan.From(options with { Headless = true });
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"orbivane: {e.Message}");
            return 2;
        }
        return Run(plan, stdout, stderr);
    }

    /// <summary>Runs a checked headless plan; returns the process's exit code.</summary>
    public static int Run(RunPlan plan, TextWriter stdout, TextWriter stderr) => LaunchedGame.Play(plan, stdout, stderr, launched =>
    {
        if (plan.Options.Soak is { } soakFrames) return SoakRun.Run(launched.Engine, launched.Game, launched.Session, soakFrames, stdout);
        launched.RunHeadless(launched.Frames ?? RunOptions.DefaultHeadlessFrames);
        return true;
    });
}
