using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;

namespace Orbivane.Verify;

/// <summary>What a verifier takes before it replays anything.</summary>
public sealed record VerifyLimits
{
    /// <summary>30 minutes of play at 60 frames a second: a run's recording may hold no more frames.</summary>
    public const long DefaultMaxFrames = 30L * 60 * 60;

    /// <summary>Frames a run's recording may hold, from the load of its scene to its game over.</summary>
    public long MaxFrames { get; init; } = DefaultMaxFrames;

    /// <summary>
    /// Compressed bytes taken: 30 minutes of steady play compress to a few KB; a player tapping ten times
    /// a second for the whole half hour stays well under this.
    /// </summary>
    public int MaxBytes { get; init; } = 512 * 1024;

    /// <summary>Bytes the recording may unpack to.</summary>
    public int MaxTextBytes { get; init; } = 8 * 1024 * 1024;

    public static VerifyLimits Default { get; } = new();
}

/// <summary>
/// A verifier's answer: accepted or refused with the reason, the score and frames the replay reached, and
/// the recording's hash (SHA-256 of its text as this simulation writes it, the same however it was
/// compressed), by which a board turns away a run it has seen before.
/// </summary>
public sealed record Verdict(bool Accepted, string? Reason, string? Hash, int? Score = null, long Frames = 0)
{
    /// <summary>
    /// True when the verifier itself could not replay the run (no temporary folder, a full disk): no
    /// judgement of the run, which may be sent again later.
    /// </summary>
    public bool Unverified { get; init; }

    /// <summary>The store as the accepted run left it (its level and experience after the game over), for the next run's <c>known</c> values.</summary>
    public IReadOnlyList<StoredValue>? StoreAfter { get; init; }

    public static Verdict Refused(string reason, string? hash = null) => new(false, reason, hash);

    public override string ToString() => Accepted
        ? string.Create(CultureInfo.InvariantCulture, $"accepted: score {Score} in {Frames} frames")
        : $"refused: {Reason}";
}

/// <summary>
/// Decides whether a claimed score is what a run's own recording (<see cref="RunRecording"/>) plays to.
/// What can't be honest is refused before anything is replayed: a recording over the caps, of another
/// simulation version, with a real step other than the fixed one (a stretched clock would stretch the
/// power-ups), without the state of the draws at its start, or that does not end with its game over.
/// The rest is replayed headless through the simulation, on a throwaway store holding the recorded
/// values, signed out of every service, with only the recorded input, and accepted only when it ends in
/// its game over at the recorded frame with the claimed score. Safe to call from several threads at once:
/// each call plays on a game of its own.
///
/// The store a run starts from is the player's own, and most of it (the level, the experience, the best
/// score) changes nothing in the flight, so no replay can tell a true snapshot from one with a higher
/// level. The caller who knows some of those values (the player's record as the last accepted run left
/// it, <see cref="Verdict.StoreAfter"/>, or the fixed store of a run everyone plays alike) passes them as
/// <c>known</c>: a recording whose store says otherwise for any of them is refused.
///
/// A board that keeps the hashes of the runs it took passes <c>submittedBefore</c>: a run it has seen is
/// refused before it is replayed.
/// </summary>
public static class RunVerifier
{
    public static Verdict Verify(byte[] compressed, int claimedScore, IReadOnlyList<StoredValue>? known = null, VerifyLimits? limits = null, Func<string, bool>? submittedBefore = null)
    {
        limits ??= VerifyLimits.Default;
        Replay run;
        try
        {
            run = RunRecording.Decode(compressed, limits.MaxBytes, limits.MaxTextBytes);
        }
        catch (UsageException e)
        {
            return Verdict.Refused(e.Message);
        }
        return Verify(run, claimedScore, known, limits, submittedBefore);
    }

    /// <summary>Checks and replays a recording already read.</summary>
    public static Verdict Verify(Replay run, int claimedScore, IReadOnlyList<StoredValue>? known = null, VerifyLimits? limits = null, Func<string, bool>? submittedBefore = null)
    {
        limits ??= VerifyLimits.Default;
        var hash = HashOf(run);
        if (submittedBefore?.Invoke(hash) == true) return Verdict.Refused("the run was submitted before", hash);
        if ((Refusal(run, claimedScore, limits) ?? StoreRefusal(run.Store, known)) is { } refusal) return Verdict.Refused(refusal, hash);
        try
        {
            return Replay(run, claimedScore, hash);
        }
        catch (Exception e) when (e is DataDirectoryException or IOException or UnauthorizedAccessException)
        {
            return Verdict.Refused($"the verifier could not replay the run: {e.Message}", hash) with { Unverified = true };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a crafted recording provokes, the caller gets a verdict, never the exception.
            return Verdict.Refused($"the replay failed: {e.GetType().Name}: {e.Message}", hash);
        }
    }

    /// <summary>SHA-256 of the recording's text, in hex.</summary>
    public static string HashOf(Replay run) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ReplayFile.ToText(run))));

    /// <summary>Why the recording can't be an honest run of its own, before replaying it; null when nothing shows.</summary>
    static string? Refusal(Replay run, int claimedScore, VerifyLimits limits)
    {
        // The reader already refused other versions and real steps other than the fixed one; a recording
        // built in memory is checked the same.
        if (run.Simulation != SimulationVersion.Current)
            return $"the recording is of simulation version {run.Simulation}; this is version {SimulationVersion.Current}";
        for (int i = 0; i < run.Steps.Count; i++)
            if (!Replays.Replay.SameBits(run.Steps[i].RealStep, Time.FrameStep))
                return string.Create(CultureInfo.InvariantCulture, $"a real step of {run.Steps[i].RealStep:R} s is not the fixed step of {Time.FrameStep:R} s");
        if (run.Frames > limits.MaxFrames)
            return string.Create(CultureInfo.InvariantCulture, $"the recording holds {run.Frames} frames; a run of at most {limits.MaxFrames} ({limits.MaxFrames / 3600.0:0.#} minutes) is verified");
        if (run.Settings.Draws is null) return "the recording does not say where the draws stood at its start (it is not one run's own recording)";
        if (run.Settings.Scene != BuildOrder.Play) return $"the recording starts in scene {run.Settings.Scene}, not in the play scene";
        if (run.RunEnds.Count != 1 || run.RunEnds[0] != run.Frames)
            return "the recording does not end with its run's game over";
        return null;
    }

    /// <summary>Why the recorded store can't be the player's, by the values the caller knows; null when they agree.</summary>
    static string? StoreRefusal(IReadOnlyList<StoredValue> store, IReadOnlyList<StoredValue>? known)
    {
        if (known is null) return null;
        foreach (var k in known)
        {
            StoredValue? found = null;
            foreach (var v in store)
                if (v.Key == k.Key) { found = v; break; }
            if (found is not { } f)
                return $"the recording's store has no \"{ShownText.Of(k.Key)}\"; the player's record holds {Text(k)}";
            if (f.IsFloat != k.IsFloat || (k.IsFloat ? !Replays.Replay.SameBits(f.Float, k.Float) : f.Int != k.Int))
                return $"the recording's store has \"{ShownText.Of(k.Key)}\" {Text(f)}; the player's record holds {Text(k)}";
        }
        return null;
    }

    static string Text(StoredValue v) => v.IsFloat ? v.Float.ToString("R", CultureInfo.InvariantCulture) : v.Int.ToString(CultureInfo.InvariantCulture);

    static Verdict Replay(Replay run, int claimedScore, string hash)
    {
        var plan = new RunPlan(new RunOptions { Headless = true, Mute = true }, run, TapScript.Empty, new Screen(), null);
        plan = plan with { Options = ReplayOptions.Apply(plan.Options, run.Settings) };
        if (run.Settings.SafeArea is { } insets)
        {
            try
            {
                plan.Screen.SafeArea = SafeAreaOption.Parse(insets, plan.Screen.Width, plan.Screen.Height);
            }
            catch (UsageException e)
            {
                return Verdict.Refused(e.Message, hash);
            }
        }
        using var launched = new LaunchedGame(plan, TextWriter.Null, collectAtSceneLoad: false);
        long ran = launched.RunHeadless(run.Frames);
        var session = launched.Session;
        var manager = launched.Game.Play?.Manager;
        if (session.GameOverFrame is not { } over || manager is null)
            return new Verdict(false, string.Create(CultureInfo.InvariantCulture, $"the replay reached no game over in its {ran} frames"), hash, manager?.CurrentScore, ran);
        if (over != run.Frames)
            return new Verdict(false, string.Create(CultureInfo.InvariantCulture, $"the replay's game over came in frame {over}, the recording's in frame {run.Frames}"), hash, manager.CurrentScore, ran);
        if (manager.CurrentScore != claimedScore)
            return new Verdict(false, string.Create(CultureInfo.InvariantCulture, $"the replay ends with a score of {manager.CurrentScore}, not the claimed {claimedScore}"), hash, manager.CurrentScore, ran);
        return new Verdict(true, null, hash, manager.CurrentScore, ran) { StoreAfter = Replays.Replay.SnapshotOf(launched.Prefs) };
    }
}
