using Orbivane.Platform;

namespace Orbivane.Replays;

/// <summary>What a replay needs to start the same run again: the options that shape the simulation.</summary>
public sealed record ReplaySettings
{
    public ulong Seed { get; init; }
    /// <summary>The UTC day ("yyyy-MM-dd") of a daily climb, whose seed the games service drew for that day; null for any other run.</summary>
    public string? Day { get; init; }
    public int Scene { get; init; }
    public string Player { get; init; } = "player";
    public double ServiceLatencyMs { get; init; } = GamesServiceOptions.DefaultLatencySeconds * 1000;
    public double ServiceFaults { get; init; }
    public double AdFaults { get; init; }
    /// <summary>The simulated cut-outs as given on the command line, or null for the whole canvas.</summary>
    public string? SafeArea { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// Whether the game-over panel offered Replay (a window does): a replay builds the same panel, with
    /// Skins beside it, so recorded presses land on the same buttons; a replay's own Replay does nothing.
    /// </summary>
    public bool ReplayButton { get; init; }
    /// <summary>
    /// Where the game's draws stood when the recording's first scene was built, for a recording of one run
    /// cut from a longer one (<see cref="ReplayRecorder.CutRun"/>); null: as the seed makes them.
    /// </summary>
    public RunDraws? Draws { get; init; }
    /// <summary>
    /// The time scale when the first scene was built: 1 from the start of the game, the game-over panel's
    /// 0.08 for a run that began with a restart (its first frame still runs at that scale).
    /// </summary>
    public float TimeScale { get; init; } = 1f;
}

/// <summary>The state of the game's draws and of the effects' draws at a moment.</summary>
public readonly record struct RunDraws(RngState Game, RngState Effects)
{
    public static RunDraws Of(Engine engine) => new(engine.Random.State, engine.EffectsRandom.State);

    public void SetInto(Engine engine)
    {
        engine.Random.State = Game;
        engine.EffectsRandom.State = Effects;
    }
}

/// <summary><paramref name="Frames"/> frames in a row with the same real and game steps.</summary>
public readonly record struct StepRun(int Frames, float RealStep, float GameStep);

/// <summary>A press queued for a frame: where it came from and where on the canvas it was.</summary>
public readonly record struct RecordedPress(long Frame, PressSource Source, float X, float Y);

/// <summary>
/// The keys queued for a frame: one bit per letter (bit 0 is A), and <see cref="Escape"/> and
/// <see cref="FocusLost"/> (the window losing the keyboard focus).
/// </summary>
public readonly record struct RecordedKeys(long Frame, uint Keys)
{
    public const uint Escape = 1u << 26, FocusLost = 1u << 27, FocusNext = 1u << 28, FocusPrevious = 1u << 29;

    /// <summary>What the input has queued for the next frame, as bits; 0 for nothing.</summary>
    public static uint QueuedIn(PointerInput input) =>
        input.QueuedKeys | (input.QueuedEscape ? Escape : 0u) | (input.QueuedFocusLost ? FocusLost : 0u)
        | (input.QueuedFocusNext ? FocusNext : 0u) | (input.QueuedFocusPrevious ? FocusPrevious : 0u);

    /// <summary>Queues these keys for the next frame.</summary>
    public void QueueInto(PointerInput input)
    {
        for (int i = 0; i < 26; i++)
            if ((Keys & (1u << i)) != 0) input.QueueKey((char)('A' + i));
        if ((Keys & Escape) != 0) input.QueueEscape();
        if ((Keys & FocusLost) != 0) input.QueueFocusLost();
        if ((Keys & FocusNext) != 0) input.QueueFocusMove(next: true);
        if ((Keys & FocusPrevious) != 0) input.QueueFocusMove(next: false);
    }
}

/// <summary>From this frame on the primary pointer is held down at a canvas point, or (Held false) let go.</summary>
public readonly record struct RecordedHold(long Frame, bool Held, float X, float Y);

/// <summary>One value of the store as the run found it.</summary>
public readonly record struct StoredValue(string Key, bool IsFloat, int Int, float Float)
{
    public static StoredValue Of(string key, object value) =>
        value is float f ? new StoredValue(key, true, 0, f) : new StoredValue(key, false, (int)value, 0f);

    public void WriteTo(PlayerPrefs prefs)
    {
        if (IsFloat) prefs.SetFloat(Key, Float);
        else prefs.SetInt(Key, Int);
    }
}

/// <summary>
/// A recorded run: the settings it started with, the whole store as it was at the start, every frame's
/// real and game steps (as runs of equal frames), and every press and letter key queued for a frame.
/// Every frame is the fixed step of real time (<see cref="Time.FrameStep"/>); the game steps follow from
/// it and the time scale and are kept to see where a replay goes its own way. Any build of the same
/// <see cref="SimulationVersion"/> fed the same input from the same store and draws plays the same run.
/// </summary>
public sealed class Replay
{
    /// <summary>The version of the replay file's layout (1 named a game build instead of a simulation version).</summary>
    public const int FormatVersion = 2;

    public Replay(int simulation, ReplaySettings settings, IReadOnlyList<StoredValue> store)
    {
        Simulation = simulation;
        Settings = settings;
        Store = store;
    }

    /// <summary>The simulation version that recorded it (<see cref="SimulationVersion.Current"/> for a new recording).</summary>
    public int Simulation { get; }
    public ReplaySettings Settings { get; }
    public IReadOnlyList<StoredValue> Store { get; }
    public ChunkedList<StepRun> Steps { get; } = new();
    public ChunkedList<RecordedPress> Presses { get; } = new();
    public ChunkedList<RecordedKeys> Keys { get; } = new();
    /// <summary>Where the held pointer changed: held down, moved while held, let go.</summary>
    public ChunkedList<RecordedHold> Holds { get; } = new();
    /// <summary>Frames in which a run began (the rocket's first launch after a load or a restart), in order.</summary>
    public ChunkedList<long> RunStarts { get; } = new();
    /// <summary>Frames in which a run's game over came, in order.</summary>
    public ChunkedList<long> RunEnds { get; } = new();

    /// <summary>Frames a replay of only the last run shows after its game over: the panel comes up and settles.</summary>
    public const int LastRunTailFrames = 150;

    /// <summary>Frames a replay of only the last run shows before its first launch.</summary>
    public const int LastRunLeadFrames = 30;

    /// <summary>
    /// The frames of the last run: from a moment before its first launch (else from the first frame) to a
    /// moment after its game over, or to the end when it has none.
    /// </summary>
    public (long First, long Last) LastRun()
    {
        long first = RunStarts.Count > 0 ? Math.Clamp(RunStarts[RunStarts.Count - 1] - LastRunLeadFrames, 1, Math.Max(1, Frames)) : 1;
        long last = Frames;
        if (RunEnds.Count > 0 && RunEnds[RunEnds.Count - 1] >= first) last = Math.Min(Frames, RunEnds[RunEnds.Count - 1] + LastRunTailFrames);
        return (first, last);
    }

    /// <summary>Frames recorded: the sum of the step runs.</summary>
    public long Frames { get; private set; }

    /// <summary>The most frames a recording may hold: a day of play at 60 frames a second.</summary>
    public const long MostFrames = 24L * 60 * 60 * 60;

    /// <summary>Adds one frame's steps, to the last run when they are the same bit for bit.</summary>
    public void AddFrame(float realStep, float gameStep)
    {
        int last = Steps.Count - 1;
        if (last >= 0)
        {
            var run = Steps[last];
            if (run.Frames < int.MaxValue && SameBits(run.RealStep, realStep) && SameBits(run.GameStep, gameStep))
            {
                Steps[last] = run with { Frames = run.Frames + 1 };
                Frames++;
                return;
            }
        }
        Steps.Add(new StepRun(1, realStep, gameStep));
        Frames++;
    }

    /// <summary>Adds a run of frames read from a file.</summary>
    internal void AddRun(StepRun run)
    {
        Steps.Add(run);
        Frames += run.Frames;
    }

    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The store's values, sorted by key, as the recording keeps them.</summary>
    public static IReadOnlyList<StoredValue> SnapshotOf(PlayerPrefs prefs)
    {
        var entries = prefs.Entries();
        var values = new StoredValue[entries.Count];
        for (int i = 0; i < entries.Count; i++) values[i] = StoredValue.Of(entries[i].Key, entries[i].Value);
        return values;
    }
}
