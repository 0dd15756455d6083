namespace Orbivane.Run;

/// <summary>What the command line asked for: one launch of the program, which plays one or more runs.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public ulong? Seed { get; init; }
    /// <summary>Today's climb: the seed the games service drew for the UTC day, on the fixed daily store.</summary>
    public bool Daily { get; init; }
    /// <summary>The UTC day ("yyyy-MM-dd") of the daily climb being played; set once the day's seed is known.</summary>
    public string? Day { get; init; }
    /// <summary>A run's own recording to fly as the ghost (in runs on its field) instead of the one the games service keeps.</summary>
    public string? GhostFile { get; init; }
    public int? Scene { get; init; }
    public string? TapsFile { get; init; }
    public string? DataDir { get; init; }
    public string? CloudDir { get; init; }
    /// <summary>An online games server (orbivane-server) instead of the embedded service in the cloud dir.</summary>
    public string? Server { get; init; }
    /// <summary>The games-service account; the OS user when not given.</summary>
    public string? Player { get; init; }
    /// <summary>Games-service latency in milliseconds (default 150).</summary>
    public double? ServiceLatencyMs { get; init; }
    /// <summary>Share of games-service requests, 0 to 1, that fail.</summary>
    public double ServiceFaults { get; init; }
    /// <summary>Share of ad loads and shows, 0 to 1, that fail.</summary>
    public double AdFaults { get; init; }
    /// <summary>Simulated cut-outs, "LEFT,TOP,RIGHT,BOTTOM" in canvas pixels; null for the whole canvas.</summary>
    public string? SafeArea { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>PNG of the whole window at its size, bars included (window only).</summary>
    public string? WindowScreenshotFile { get; init; }
    /// <summary>The first window's size, "WIDTHxHEIGHT" in pixels; null for the canvas's size.</summary>
    public string? WindowSize { get; init; }
    /// <summary>Pause when the window loses its focus in a scripted launch too (a game played by hand always does).</summary>
    public bool PauseOnFocusLoss { get; init; }
    public string? ReportFile { get; init; }
    public string? TraceFile { get; init; }
    /// <summary>Keep the screen's visible controls and texts in this JSON file as the game runs (for tests that drive the window).</summary>
    public string? ScreenTextsFile { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>The built-in player taps and restarts (the demo mode; long headless soak runs).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Draw the physics shapes over the scene (window only).</summary>
    public bool ShowColliders { get; init; }
    /// <summary>A soak of this many frames: headless, with the autopilot, watched for leaks and collections in flight.</summary>
    public long? Soak { get; init; }
    /// <summary>Measure the window with blocks of this many frames: empty frames against the game's, with the autopilot playing.</summary>
    public int? BenchWindow { get; init; }

    /// <summary>Write a recording of the run to this file, to play it back with --replay.</summary>
    public string? RecordFile { get; init; }
    /// <summary>At each game over, write that run's own recording (compressed, to verify it) into this folder.</summary>
    public string? RunRecordsDir { get; init; }
    /// <summary>Play back the recording in this file instead of a new run.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>With --replay: play the frames before the recording's last run unseen and show that run only.</summary>
    public bool LastRun { get; init; }

    /// <summary>A windowed game with nothing scripted: the only kind of launch that plays on the player's own store.</summary>
    public bool PlayedByHand => !Headless && TapsFile is null && !Autopilot && ReplayFile is null && Soak is null;

    /// <summary>Headless launches stop by themselves after this many frames unless told otherwise.</summary>
    public const long DefaultHeadlessFrames = 600;
}
