using System.Runtime.CompilerServices;
using Orbivane.Platform;

namespace Orbivane.Diagnostics;

/// <summary>
/// Watches a long autopilot run for leaks and collection pauses: the live scene objects and the managed
/// heap right after every restart (the load collects, so the figure is what the game keeps alive), the
/// collections of each generation, and for every gen-2 collection whether it fell in a frame with a
/// rocket in flight, in a scene load, or elsewhere (start and game-over screens). It also sums the
/// managed bytes the game's frames allocate in flight, in the frames that end a run, and at loads.
/// Allocates nothing per frame except a note for each gen-2 collection and each load.
/// </summary>
public sealed class SoakMonitor
{
    /// <summary>A line of figures every this many frames.</summary>
    public const long CheckpointEvery = 100_000;

    /// <summary>What one restart left alive.</summary>
    public readonly record struct Restart(long Frame, int Objects, long HeapBytes, int KeptCopies, int KeptBodies);

    readonly Engine _engine;
    readonly Game _game;
    readonly TextWriter _out;
    readonly int _gen0AtStart, _gen1AtStart, _gen2AtStart;

    int _gen2Before;
    int _loadsBefore;
    bool _flyingBefore;
    int _indexBefore;
    long _allocatedBefore;

    public SoakMonitor(Engine engine, Game game, TextWriter output)
    {
        _engine = engine;
        _game = game;
        _out = output;
        _gen0AtStart = GC.CollectionCount(0);
        _gen1AtStart = GC.CollectionCount(1);
        _gen2AtStart = GC.CollectionCount(2);
        _indexBefore = engine.Scenes.ActiveBuildIndex;
    }

    /// <summary>Each load of the play scene after the first: the frame, the objects and the heap right after it.</summary>
    public List<Restart> Restarts { get; } = new(256);
    /// <summary>Frames in which a gen-2 collection happened with a rocket in flight.</summary>
    public List<long> Gen2InFlight { get; } = new();
    /// <summary>Frames in which a gen-2 collection happened during a scene load.</summary>
    public List<long> Gen2AtLoads { get; } = new(256);
    /// <summary>Frames in which a gen-2 collection happened elsewhere (start screen, game over, other scenes).</summary>
    public List<long> Gen2Elsewhere { get; } = new();

    /// <summary>
    /// The bytes of this monitor's own records (the lists above, which grow with every restart by design),
    /// left out of a restart's heap: it is the game's heap that must stay level over a long soak.
    /// </summary>
    long OwnRecordBytes() =>
        (long)Restarts.Capacity * Unsafe.SizeOf<Restart>()
        + (long)(Gen2InFlight.Capacity + Gen2AtLoads.Capacity + Gen2Elsewhere.Capacity) * sizeof(long);

    /// <summary>The frame of the latest game over; null before the first.</summary>
    public long? LastGameOverFrame { get; private set; }
    Core.PlayManager? _gameOverSeen;

    /// <summary>Frames that began and ended with the rocket in flight.</summary>
    public long FlightFrames { get; private set; }
    public long FlightAllocatedBytes { get; private set; }
    public long FlightFramesAllocating { get; private set; }
    public long LargestFlightFrameBytes { get; private set; }
    public long LargestFlightFrame { get; private set; }
    /// <summary>
    /// Frames that began in flight and ended the run: the game over stores the run, reports it and saves
    /// it to the cloud, and with an answering service at no latency the answers come in the same frame.
    /// </summary>
    public long GameOverFrames { get; private set; }
    public long GameOverAllocatedBytes { get; private set; }
    public long GameOverFramesAllocating { get; private set; }
    public long LargestGameOverFrameBytes { get; private set; }
    public int Loads { get; private set; }
    public long LoadAllocatedBytes { get; private set; }
    public long OtherAllocatedBytes { get; private set; }

    public int Gen0 => GC.CollectionCount(0) - _gen0AtStart;
    public int Gen1 => GC.CollectionCount(1) - _gen1AtStart;
    public int Gen2 => GC.CollectionCount(2) - _gen2AtStart;

    /// <summary>
    /// A rocket is in flight as the game's pause keys see it: from the first tap (before it the rocket
    /// stands on the start screen) until the game over, with the rocket there.
    /// </summary>
    bool Flying => _game.Play is { } play && !play.Player.isWaiting && !play.Manager.IsGameOver && play.Rocket.ActiveSelf;

    /// <summary>Call right before the engine runs the frame (after the player's input is queued).</summary>
    public void BeforeFrame()
    {
        _gen2Before = GC.CollectionCount(2);
        _loadsBefore = _engine.Scenes.LoadCount;
        _flyingBefore = Flying;
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call right after the engine ran frame <paramref name="frame"/>.</summary>
    public void AfterFrame(long frame)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        bool loaded = _engine.Scenes.LoadCount != _loadsBefore;
        bool collected = GC.CollectionCount(2) != _gen2Before;

        if (loaded)
        {
            Loads++;
            LoadAllocatedBytes += allocated;
            if (collected) Gen2AtLoads.Add(frame);
            // A restart: the play scene loaded again. The load collected, so this is what stays alive.
            if (_game.Play is not null && _indexBefore == _engine.Scenes.ActiveBuildIndex)
            {
                var kept = _engine.KeptForReuse;
                Restarts.Add(new Restart(frame, _engine.ObjectCount, GC.GetTotalMemory(forceFullCollection: false) - OwnRecordBytes(), kept.Copies, kept.Bodies));
            }
        }
        else if (_flyingBefore && !Flying)
        {
            GameOverFrames++;
            GameOverAllocatedBytes += allocated;
            if (allocated > 0) GameOverFramesAllocating++;
            LargestGameOverFrameBytes = Math.Max(LargestGameOverFrameBytes, allocated);
            // The frame a run ends in is still flown: a gen-2 collection in it counts as one in flight.
            if (collected) Gen2InFlight.Add(frame);
        }
        else if (_flyingBefore)
        {
            FlightFrames++;
            FlightAllocatedBytes += allocated;
            if (allocated > 0) FlightFramesAllocating++;
            if (allocated > LargestFlightFrameBytes)
            {
                LargestFlightFrameBytes = allocated;
                LargestFlightFrame = frame;
            }
            if (collected) Gen2InFlight.Add(frame);
        }
        else
        {
            OtherAllocatedBytes += allocated;
            if (collected) Gen2Elsewhere.Add(frame);
        }
        _indexBefore = _engine.Scenes.ActiveBuildIndex;
        if (_game.Play?.Manager is { IsGameOver: true } ended && ended != _gameOverSeen)
        {
            _gameOverSeen = ended;
            LastGameOverFrame = frame;
        }

        if (frame % CheckpointEvery == 0) WriteCheckpoint(frame);
    }

    void WriteCheckpoint(long frame)
    {
        var last = Restarts.Count > 0 ? Restarts[^1] : default;
        _out.WriteLine($"soak: frame {frame}: objects {_engine.ObjectCount} (after the last restart {last.Objects}), heap after the last restart {last.HeapBytes} B, kept for reuse {last.KeptCopies} copies and {last.KeptBodies} bodies, restarts {Restarts.Count}, collections gen0 {Gen0} gen1 {Gen1} gen2 {Gen2} (in flight {Gen2InFlight.Count}, at loads {Gen2AtLoads.Count}, elsewhere {Gen2Elsewhere.Count})");
    }
}
