using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Diagnostics;

/// <summary>
/// Measures the window (--bench-window N) in one process and one run, with the autopilot playing:
/// first the loop as when playing, paced at 60 iterations a second (the time between frames, p50 and
/// p99, and the time from the process's start to the first frame shown); then, unpaced, blocks of N
/// empty frames (clear and present) alternating with blocks of N frames of the game (one simulated frame
/// and its picture each). Alternating blocks and taking medians keeps other load on the machine from
/// tilting the ratio of the two. Each pair is followed by a block of game frames with the sound muted,
/// and in both kinds of game block the calls into the audio backend are timed: the sound's share of a frame.
/// With a ghost (--ghost FILE, a run of the same seed and scene), the same run then plays game frames
/// without the ghost and with it in turn, for the ghost's cost.
/// </summary>
public static class WindowBench
{
    /// <summary>Pairs of blocks (empty, game) measured after the paced run.</summary>
    public const int BlockPairs = 5;
    /// <summary>The paced run lasts this many times N frames.</summary>
    public const int PacedBlocks = 2;

    /// <summary>Blocks of frames measured with a ghost (each N frames without it and N with it, in turn): an even count, so each side starts as many.</summary>
    public const int GhostBlockPairs = 6;

    /// <summary>The ghost's goal: it adds at most this share to the window's frame.</summary>
    public const double GhostGoal = 1.05;

    public static void Run(RaylibHost host, RunSession session, int framesPerBlock, TextWriter output, Ghosts.GhostFlight? ghost = null)
    {
        int n = framesPerBlock;

        // As when playing: the loop paced at 60 a second, the frames due by real time.
        int paced = PacedBlocks * n;
        var ends = new long[paced + 1];
        int ended = 0;
        host.MaxLoopsPerSecond = 60;
        long ran = host.Run(paced, new FrameHooks(session.BeforeFrame, f =>
        {
            session.AfterFrame(f);
            if (ended < ends.Length) ends[ended++] = Stopwatch.GetTimestamp();
        }));
        var intervals = new double[Math.Max(0, ended - 1)];
        for (int i = 1; i < ended; i++) intervals[i - 1] = Milliseconds(ends[i] - ends[i - 1]);
        Array.Sort(intervals);

        // Unpaced: what a frame costs.
        host.MaxLoopsPerSecond = 0;
        var steps = (ILoopSteps)host;
        long frame = host.FramesRun;
        var empty = new double[BlockPairs * n];
        var game = new double[BlockPairs * n];
        var ratios = new double[BlockPairs];
        var block = new double[n];
        long simulating = 0, drawing = 0, sprites = 0, offCanvas = 0;
        var audio = host.Engine.Audio;
        var timed = new TimedAudio(audio.Backend);
        audio.Backend = timed;
        float listenerVolume = audio.ListenerVolume;
        long simulatingMuted = 0, audioOn = 0, audioMuted = 0;
        for (int b = 0; b < BlockPairs; b++)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.PresentEmptyFrame();
                empty[b * n + i] = block[i] = Milliseconds(Stopwatch.GetTimestamp() - t0);
            }
            double emptyMedian = Median(block);
            long audioBefore = timed.Ticks;
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                steps.Gather();
                frame++;
                session.BeforeFrame(frame);
                steps.RunFrame(frame, firstInIteration: true);
                session.AfterFrame(frame);
                long t1 = Stopwatch.GetTimestamp();
                steps.Render();
                long t2 = Stopwatch.GetTimestamp();
                simulating += t1 - t0;
                drawing += t2 - t1;
                var (considered, culled) = host.LastSpriteCounts;
                sprites += considered;
                offCanvas += culled;
                game[b * n + i] = block[i] = Milliseconds(t2 - t0);
            }
            ratios[b] = Median(block) / emptyMedian;
            audioOn += timed.Ticks - audioBefore;

            // The same frames with the sound muted (the listener volume at 0, as the mute key does).
            audio.ListenerVolume = 0f;
            audioBefore = timed.Ticks;
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                steps.Gather();
                frame++;
                session.BeforeFrame(frame);
                steps.RunFrame(frame, firstInIteration: true);
                session.AfterFrame(frame);
                simulatingMuted += Stopwatch.GetTimestamp() - t0;
                steps.Render();
            }
            audioMuted += timed.Ticks - audioBefore;
            audio.ListenerVolume = listenerVolume;
        }
        if (ReferenceEquals(audio.Backend, timed)) audio.Backend = timed.Inner;

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "bench-window: empty frame: mean {0:F3} ms, median {1:F3} ms ({2} blocks of {3} frames)", Mean(empty), Median(empty), BlockPairs, n));
        output.WriteLine(string.Format(inv, "bench-window: game frame: mean {0:F3} ms, median {1:F3} ms ({2} blocks of {3} frames, autopilot playing)", Mean(game), Median(game), BlockPairs, n));
        output.WriteLine(string.Format(inv, "bench-window: game frame parts: input, simulation and sound {0:F3} ms, picture {1:F3} ms (means)", Milliseconds(simulating) / game.Length, Milliseconds(drawing) / game.Length));
        output.WriteLine(string.Format(inv, "bench-window: sound: {0}; audio calls {1:F4} ms a frame with sound on, {2:F4} ms muted (means; goal <= 0.02); input, simulation and sound {3:F3} ms on, {4:F3} ms muted",
            host.Audio is null ? "no device" : listenerVolume > 0f ? "on" : "started muted", Milliseconds(audioOn) / game.Length, Milliseconds(audioMuted) / game.Length,
            Milliseconds(simulating) / game.Length, Milliseconds(simulatingMuted) / game.Length));
        if (host.Audio is { } device)
        {
            var f = device.Figures;
            output.WriteLine(string.Format(inv, "bench-window: audio thread: {0} feeds of the music, {1} of them refilling, {2} later than a buffer half's {3:F0} ms (longest gap {4:F1} ms), {5} one-shots played",
                f.Feeds, f.Refills, f.LateFeeds, f.HalfMs, f.LongestGapMs, f.OneShots));
        }
        output.WriteLine(string.Format(inv, "bench-window: world sprites per frame {0:F1}, of them wholly off the canvas and not sent {1:F1} (means)", (double)sprites / game.Length, (double)offCanvas / game.Length));
        output.WriteLine(string.Format(inv, "bench-window: ratio game/empty: {0:F2} (median of {1} block pairs; goal <= 1.5)", Median(ratios), BlockPairs));
        output.WriteLine(string.Format(inv, "bench-window: at 60 fps: time between frames p50 {0:F2} ms, p99 {1:F2} ms ({2} frames)", Percentile(intervals, 0.50), Percentile(intervals, 0.99), ran));
        output.WriteLine(string.Format(inv, "bench-window: first frame shown {0:F0} ms after start (goal <= 500)", host.FirstFrameAfter.TotalMilliseconds));
        if (ghost is not null) MeasureGhost(host, session, n, ghost, ref frame, output);
    }

    /// <summary>
    /// Game frames without the ghost and with it, in turn frame by frame, in the same run: load elsewhere on the
    /// machine and a field that grows heavier as the rocket climbs fall on both alike. The ratio of their
    /// medians in each of the blocks, and the median of those.
    /// </summary>
    static void MeasureGhost(RaylibHost host, RunSession session, int n, Ghosts.GhostFlight ghost, ref long frame, TextWriter output)
    {
        var steps = (ILoopSteps)host;
        // The ghost is replayed beside the window as it opens: a short bench waits for it, and one frame hands it over.
        ghost.Loader?.AwaitBuilding(TimeSpan.FromSeconds(30));
        steps.Gather();
        frame++;
        session.BeforeFrame(frame);
        steps.RunFrame(frame, firstInIteration: true);
        session.AfterFrame(frame);
        steps.Render();
        var with = new double[GhostBlockPairs * n];
        var without = new double[GhostBlockPairs * n];
        var ratios = new double[GhostBlockPairs];
        long drawn = 0;
        for (int b = 0; b < GhostBlockPairs; b++)
        {
            for (int i = 0; i < 2 * n; i++)
            {
                // Every other block starts with the ghost.
                bool withGhost = (i + b) % 2 == 1;
                ghost.Idle = !withGhost;
                long t0 = Stopwatch.GetTimestamp();
                steps.Gather();
                frame++;
                session.BeforeFrame(frame);
                steps.RunFrame(frame, firstInIteration: true);
                session.AfterFrame(frame);
                steps.Render();
                double ms = Milliseconds(Stopwatch.GetTimestamp() - t0);
                (withGhost ? with : without)[b * n + i / 2] = ms;
                if (withGhost && ghost.Sprite.Visible) drawn++;
            }
            ratios[b] = Median(with[(b * n)..((b + 1) * n)]) / Median(without[(b * n)..((b + 1) * n)]);
        }
        ghost.Idle = false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "bench-window: ghost: frame without it median {0:F3} ms, with it median {1:F3} ms (means {2:F3} and {3:F3}); drawn in {4} of {5} frames",
            Median(without), Median(with), Mean(without), Mean(with), drawn, with.Length));
        output.WriteLine(string.Format(inv, "bench-window: ratio ghost/no ghost: {0:F3} (median of {1} blocks of {2} frames each way, in turn; goal <= {3:F2})", Median(ratios), GhostBlockPairs, n, GhostGoal));
    }

    /// <summary>Passes every call on to the real backend and adds up the time spent in them.</summary>
    sealed class TimedAudio(IAudioBackend inner) : IAudioBackend
    {
        public IAudioBackend Inner => inner;
        public long Ticks;

        public bool IsAvailable => inner.IsAvailable;

        public void PlayOneShot(AudioClip clip, float volume)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.PlayOneShot(clip, volume);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }

        public void PlayLoop(AudioSource source)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.PlayLoop(source);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }

        public void StopLoop(AudioSource source)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.StopLoop(source);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }

        public void UpdateLoop(AudioSource source, float volume)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.UpdateLoop(source, volume);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }

        public void SetMasterVolume(float volume)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.SetMasterVolume(volume);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Mean(double[] values)
    {
        double sum = 0;
        foreach (var v in values) sum += v;
        return values.Length == 0 ? 0 : sum / values.Length;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return Percentile(sorted, 0.5);
    }

    /// <summary>The value at share <paramref name="p"/> of sorted values (nearest rank).</summary>
    static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
