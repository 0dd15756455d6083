using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Replays;

/// <summary>How --record and --replay meet the rest of the command line.</summary>
public static class ReplayOptions
{
    /// <summary>A replay's seed, scene, store and input are the recording's: flags that would change them are refused.</summary>
    public static void RefuseConflicts(RunOptions o)
    {
        string? conflict =
            o.RecordFile is not null ? "--record" :
            o.RunRecordsDir is not null ? "--record-runs" :
            o.TapsFile is not null ? "--taps" :
            o.Autopilot ? "--autopilot" :
            o.BenchWindow is not null ? "--bench-window" :
            o.Seed is not null ? "--seed" :
            o.Daily ? "--daily" :
            o.Scene is not null ? "--scene" :
            o.DataDir is not null ? "--data-dir" :
            o.CloudDir is not null ? "--cloud-dir" :
            o.Player is not null ? "--player" :
            o.ServiceLatencyMs is not null ? "--service-latency" :
            o.ServiceFaults != 0 ? "--service-faults" :
            o.AdFaults != 0 ? "--ad-faults" :
            o.SafeArea is not null ? "--safe-area" :
            null;
        if (conflict is not null)
            throw new UsageException($"--replay plays the recorded run on a throwaway store as it was recorded; {conflict} cannot be given with it");
    }

    /// <summary>The options the recorded run had, on top of how this one is shown (window or headless, report, trace).</summary>
    public static RunOptions Apply(RunOptions o, ReplaySettings s) => o with
    {
        Seed = s.Seed,
        Day = s.Day,
        Scene = s.Scene,
        Player = s.Player,
        ServiceLatencyMs = s.ServiceLatencyMs,
        ServiceFaults = s.ServiceFaults,
        AdFaults = s.AdFaults,
        SafeArea = s.SafeArea,
        Mute = o.Mute || s.Mute,
    };

    /// <summary>What a recording keeps of this run's options.</summary>
    public static ReplaySettings SettingsOf(RunOptions o, ulong seed, int scene, bool replayButton) => new()
    {
        ReplayButton = replayButton,
        Seed = seed,
        Day = o.Day,
        Scene = scene,
        Player = o.Player ?? GamesServiceOptions.DefaultPlayer(),
        ServiceLatencyMs = o.ServiceLatencyMs ?? GamesServiceOptions.DefaultLatencySeconds * 1000,
        ServiceFaults = o.ServiceFaults,
        AdFaults = o.AdFaults,
        SafeArea = o.SafeArea,
        Mute = o.Mute,
    };
}
