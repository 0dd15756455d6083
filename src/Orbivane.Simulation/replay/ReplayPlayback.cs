using System.Globalization;
using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Replays;

/// <summary>
/// Plays a recording back into a run: each frame (of the fixed real step, as every recorded frame was) gets
/// the presses, keys and held pointer recorded for it (in place of anything the live player does), and afterwards its game step is
/// compared with the recorded one: the first frame where they differ is logged as where the replay
/// went its own way.
/// </summary>
public sealed class ReplayPlayback
{
    readonly Replay _replay;
    readonly Log _log;
    int _run = -1;
    long _runLast;
    int _press, _keys, _hold;
    bool _held;
    Vector2 _heldAt;

    public ReplayPlayback(Replay replay, Log log)
    {
        _replay = replay;
        _log = log;
    }

    public Replay Replay => _replay;

    /// <summary>Frames the recording holds.</summary>
    public long Frames => _replay.Frames;

    /// <summary>The first frame whose game step was not the recorded one, if any.</summary>
    public long? DivergedAt { get; private set; }

    /// <summary>Frames whose game step was not the recorded one.</summary>
    public long DivergedFrames { get; private set; }

    /// <summary>The log line of a replay that went its own way at a frame.</summary>
    public static string DivergedLine(long frame, float gameStep, float recorded) =>
        string.Create(CultureInfo.InvariantCulture, $"Replay diverged at frame {frame}: game step {gameStep:R} s, recorded {recorded:R} s");

    /// <summary>The recorded steps of a frame (frames are asked for in order); past the end, a plain 1/60 s frame.</summary>
    StepRun RunOf(long frame)
    {
        while (frame > _runLast && _run + 1 < _replay.Steps.Count)
        {
            _run++;
            _runLast += _replay.Steps[_run].Frames;
        }
        return frame <= _runLast && _run >= 0 ? _replay.Steps[_run] : new StepRun(1, Time.FrameStep, Time.FrameStep);
    }

    /// <summary>Replaces whatever is queued for the frame with what was recorded for it.</summary>
    public void BeforeFrame(long frame, PointerInput input)
    {
        input.ClearQueued();
        var presses = _replay.Presses;
        while (_press < presses.Count && presses[_press].Frame < frame) _press++;
        while (_press < presses.Count && presses[_press].Frame == frame)
        {
            var p = presses[_press++];
            input.Queue(new Press(p.Source, new Vector2(p.X, p.Y)));
        }
        var keys = _replay.Keys;
        while (_keys < keys.Count && keys[_keys].Frame < frame) _keys++;
        if (_keys < keys.Count && keys[_keys].Frame == frame) keys[_keys++].QueueInto(input);
        var holds = _replay.Holds;
        while (_hold < holds.Count && holds[_hold].Frame <= frame)
        {
            var h = holds[_hold++];
            _held = h.Held;
            if (h.Held) _heldAt = new Vector2(h.X, h.Y);
        }
        // Every frame, over whatever the window says the live pointer does.
        input.SetHeld(_held, _heldAt);
    }

    /// <summary>Compares the frame's game step with the recorded one.</summary>
    public void AfterFrame(long frame, Time time)
    {
        if (frame > _replay.Frames) return;
        float recorded = RunOf(frame).GameStep;
        if (Replay.SameBits(recorded, time.DeltaTime)) return;
        DivergedFrames++;
        if (DivergedAt is not null) return;
        DivergedAt = frame;
        _log.Write(DivergedLine(frame, time.DeltaTime, recorded));
    }
}
