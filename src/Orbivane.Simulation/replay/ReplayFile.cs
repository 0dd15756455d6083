using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbivane.Platform;
using Orbivane.Run;

namespace Orbivane.Replays;

/// <summary>
/// The replay file: plain text, one record a line, numbers in invariant culture (floats in their
/// shortest round-trip form, so every step and position comes back bit for bit).
/// <code>
/// orbivane-replay 2                 format version
/// simulation 1                      the simulation version that recorded it (SimulationVersion)
/// seed 1234                         the game's draws (and the services' fault draws) come from it
/// day 2026-12-25                    only in a daily climb's recording: the UTC day whose seed it is
/// draws none                        or, for one run cut from a longer recording, the state of the game's
///                                   and the effects' draws when its scene was built: "G0,G1,G2,G3 E0,E1,E2,E3" in hex
/// time-scale 1                      the time scale then (0.08 for a run that began with a restart)
/// scene 0                           the build index the run started in
/// player "alice"                    games-service account
/// service-latency-ms 150
/// service-faults 0
/// ad-faults 0
/// safe-area none                    or "L,T,R,B"
/// mute false
/// replay-button true                whether the game-over panel offered Replay (it moves Skins aside)
/// prefs 2                           the store at the start, that many lines:
/// int 12 "BestScore"                  type, value, key as a JSON string
/// float 0.5 "MusicVolume"
/// frames
/// steps 600 0.016666668 0.016666668 600 frames of these real and game steps (the real step is always
///                                   the fixed 1/60 s; a file with another is refused)
/// run 181                           a run began in frame 181 (the rocket's first launch)
/// over 900                          the run's game over came in frame 900
/// press 200 pointer 270 480.5       a press queued for frame 200: source (pointer, key, script), canvas x y
/// keys 300 M,Escape                 keys queued for frame 300: letters A to Z, Escape, FocusLost, FocusNext, FocusPrevious
/// hold 320 100 200.5                from frame 320 the pointer is held down at canvas x y (a slider follows it)
/// release 330                       from frame 330 it is let go
/// end 610                           the number of frames; a file without it is cut short
/// </code>
/// It is written whole to a temporary file beside the target and renamed over it, so a reader never
/// sees half a file.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "orbivane-replay";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Write(Replay replay, string path)
    {
        // Into a folder that exists: a mistyped path must not make folders.
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp-" + Environment.ProcessId.ToString(Inv);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                WriteTo(replay, writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes the file; null when it worked, else what went wrong, naming the file.</summary>
    public static string? TryWrite(Replay replay, string path)
    {
        try
        {
            Write(replay, path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the recording to '{path}': {(e is UnauthorizedAccessException ? "Permission denied" : e.Message)}";
        }
    }

    public static string ToText(Replay replay)
    {
        var writer = new StringWriter(Inv);
        WriteTo(replay, writer);
        return writer.ToString();
    }

    static void WriteTo(Replay replay, TextWriter w)
    {
        w.NewLine = "\n";
        var s = replay.Settings;
        w.WriteLine($"{Magic} {Replay.FormatVersion.ToString(Inv)}");
        w.WriteLine($"simulation {replay.Simulation.ToString(Inv)}");
        w.WriteLine($"seed {s.Seed.ToString(Inv)}");
        if (s.Day is { } day) w.WriteLine($"day {day}");
        w.WriteLine($"draws {(s.Draws is { } d ? $"{StateText(d.Game)} {StateText(d.Effects)}" : "none")}");
        w.WriteLine($"time-scale {s.TimeScale.ToString("R", Inv)}");
        w.WriteLine($"scene {s.Scene.ToString(Inv)}");
        w.WriteLine($"player {JsonSerializer.Serialize(s.Player)}");
        w.WriteLine($"service-latency-ms {s.ServiceLatencyMs.ToString("R", Inv)}");
        w.WriteLine($"service-faults {s.ServiceFaults.ToString("R", Inv)}");
        w.WriteLine($"ad-faults {s.AdFaults.ToString("R", Inv)}");
        w.WriteLine($"safe-area {s.SafeArea ?? "none"}");
        w.WriteLine($"mute {(s.Mute ? "true" : "false")}");
        w.WriteLine($"replay-button {(s.ReplayButton ? "true" : "false")}");
        w.WriteLine($"prefs {replay.Store.Count.ToString(Inv)}");
        foreach (var v in replay.Store)
            w.WriteLine(v.IsFloat ? $"float {v.Float.ToString("R", Inv)} {JsonSerializer.Serialize(v.Key)}" : $"int {v.Int.ToString(Inv)} {JsonSerializer.Serialize(v.Key)}");
        w.WriteLine("frames");

        // Each run of steps, then what happened in its frames, in frame order (a frame's lines in the
        // order run, hold, press, keys, over). Nothing past the last finished frame is written.
        var events = new List<(long Frame, int Order, string Line)>();
        for (int i = 0; i < replay.RunStarts.Count; i++)
            events.Add((replay.RunStarts[i], 0, $"run {replay.RunStarts[i].ToString(Inv)}"));
        for (int i = 0; i < replay.Holds.Count; i++)
        {
            var h = replay.Holds[i];
            events.Add((h.Frame, 1, h.Held
                ? $"hold {h.Frame.ToString(Inv)} {h.X.ToString("R", Inv)} {h.Y.ToString("R", Inv)}"
                : $"release {h.Frame.ToString(Inv)}"));
        }
        for (int i = 0; i < replay.Presses.Count; i++)
        {
            var p = replay.Presses[i];
            events.Add((p.Frame, 2, $"press {p.Frame.ToString(Inv)} {SourceName(p.Source)} {p.X.ToString("R", Inv)} {p.Y.ToString("R", Inv)}"));
        }
        for (int i = 0; i < replay.Keys.Count; i++)
            events.Add((replay.Keys[i].Frame, 3, $"keys {replay.Keys[i].Frame.ToString(Inv)} {KeyNames(replay.Keys[i].Keys)}"));
        for (int i = 0; i < replay.RunEnds.Count; i++)
            events.Add((replay.RunEnds[i], 4, $"over {replay.RunEnds[i].ToString(Inv)}"));
        // A stable sort: presses of one frame keep the order they were queued in.
        var ordered = events.Select((e, index) => (e, index)).OrderBy(x => x.e.Frame).ThenBy(x => x.e.Order).ThenBy(x => x.index).Select(x => x.e).ToList();

        int next = 0;
        long first = 1;
        for (int i = 0; i < replay.Steps.Count; i++)
        {
            var run = replay.Steps[i];
            long last = first + run.Frames - 1;
            w.WriteLine($"steps {run.Frames.ToString(Inv)} {run.RealStep.ToString("R", Inv)} {run.GameStep.ToString("R", Inv)}");
            for (; next < ordered.Count && ordered[next].Frame <= last; next++) w.WriteLine(ordered[next].Line);
            first = last + 1;
        }
        w.WriteLine($"end {replay.Frames.ToString(Inv)}");
    }

    static string StateText(RngState s) => string.Create(Inv, $"{s.S0:x8},{s.S1:x8},{s.S2:x8},{s.S3:x8}");

    static string SourceName(PressSource source) => source switch
    {
        PressSource.Pointer => "pointer",
        PressSource.Key => "key",
        _ => "script",
    };

    const string EscapeName = "Escape", FocusLostName = "FocusLost", FocusNextName = "FocusNext", FocusPreviousName = "FocusPrevious";

    static string KeyNames(uint bits)
    {
        var names = new List<string>();
        for (int i = 0; i < 26; i++)
            if ((bits & (1u << i)) != 0) names.Add(((char)('A' + i)).ToString());
        if ((bits & RecordedKeys.Escape) != 0) names.Add(EscapeName);
        if ((bits & RecordedKeys.FocusLost) != 0) names.Add(FocusLostName);
        if ((bits & RecordedKeys.FocusNext) != 0) names.Add(FocusNextName);
        if ((bits & RecordedKeys.FocusPrevious) != 0) names.Add(FocusPreviousName);
        return string.Join(',', names);
    }

    /// <summary>
    /// Reads a replay file, or a run's own compressed recording (<see cref="Verify.RunRecording.Extension"/>);
    /// anything wrong with it is a <see cref="UsageException"/> saying what.
    /// </summary>
    public static Replay Load(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"replay file '{path}' not found");
        if (path.EndsWith(Verify.RunRecording.Extension, StringComparison.OrdinalIgnoreCase)) return LoadRun(path);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            throw new UsageException($"'{path}' is not an Orbivane replay (it is not text)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"replay file '{path}' cannot be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    static Replay LoadRun(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"replay file '{path}' cannot be read: {e.Message}");
        }
        var limits = Verify.VerifyLimits.Default;
        try
        {
            return Verify.RunRecording.Decode(bytes, limits.MaxBytes, limits.MaxTextBytes, path);
        }
        catch (UsageException e) when (!e.Message.Contains(path, StringComparison.Ordinal))
        {
            throw new UsageException($"replay file '{path}': {e.Message}");
        }
    }

    public static Replay Parse(IReadOnlyList<string> lines, string source = "replay")
    {
        var reader = new Reader(lines, source);
        return reader.Read();
    }

    /// <summary>Reads the lines in order; every complaint names the file and the line.</summary>
    sealed class Reader(IReadOnlyList<string> lines, string source)
    {
        int _line;

        UsageException Bad(string what) => new($"replay file '{source}' line {_line}: {what}");

        string Next(string expected)
        {
            if (_line >= lines.Count) throw new UsageException($"replay file '{source}' is cut short: it ends before {expected}");
            return lines[_line++];
        }

        /// <summary>The optional "day" line of a daily climb's recording.</summary>
        string? DayOf()
        {
            if (_line >= lines.Count || !lines[_line].StartsWith("day ", StringComparison.Ordinal)) return null;
            var text = Field("day");
            if (DailyClimb.ParseKey(text) is null) throw Bad($"'{Shorten(text)}' is not a day (yyyy-MM-dd)");
            return text;
        }

        string Field(string expected)
        {
            var line = Next($"the '{expected}' line");
            var (key, value) = Split(line);
            if (key != expected) throw Bad($"expected '{expected} …', found '{Shorten(line)}'");
            return value;
        }

        static (string Key, string Value) Split(string line)
        {
            int space = line.IndexOf(' ');
            return space < 0 ? (line, "") : (line[..space], line[(space + 1)..]);
        }

        /// <summary>The file's own text in a message: control characters shown as \uXXXX, cut after 40 characters.</summary>
        static string Shorten(string text) => ShownText.Of(text);

        public Replay Read()
        {
            if (lines.Count == 0) throw new UsageException($"replay file '{source}' is empty");
            var (magic, versionText) = Split(lines[0]);
            _line = 1;
            if (magic != Magic) throw new UsageException($"'{source}' is not an Orbivane replay");
            if (!int.TryParse(versionText, NumberStyles.None, Inv, out int version))
                throw Bad($"'{Shorten(versionText)}' is not a format version");
            if (version == 1)
                throw new UsageException($"replay file '{source}' has the old format 1, which names the game build that recorded it and replays only on that build; this game plays format {Replay.FormatVersion}, which names a simulation version");
            if (version != Replay.FormatVersion)
                throw new UsageException($"replay file '{source}' has format {version}; this game plays format {Replay.FormatVersion}");
            bool ends = false;
            foreach (var l in lines)
                if (l.StartsWith("end ", StringComparison.Ordinal)) { ends = true; break; }
            if (!ends) throw new UsageException($"replay file '{source}' is cut short (it has no 'end' line)");
            var simulationText = Field("simulation");
            if (!int.TryParse(simulationText, NumberStyles.None, Inv, out int simulation))
                throw Bad($"'{Shorten(simulationText)}' is not a simulation version");
            if (simulation != SimulationVersion.Current)
                throw new UsageException($"replay file '{source}' was recorded by simulation version {simulation}; this game runs simulation version {SimulationVersion.Current}, whose runs come out differently");

            var settings = new ReplaySettings
            {
                Seed = ULong(Field("seed"), "a seed"),
                Day = DayOf(),
                Draws = DrawsOf(Field("draws")),
                TimeScale = TimeScaleOf(Field("time-scale")),
                Scene = Int(Field("scene"), "a scene index", 0),
                Player = Json(Field("player"), "a player name"),
                ServiceLatencyMs = Double(Field("service-latency-ms"), "a latency in milliseconds", 0, double.MaxValue),
                ServiceFaults = Double(Field("service-faults"), "a share from 0 to 1", 0, 1),
                AdFaults = Double(Field("ad-faults"), "a share from 0 to 1", 0, 1),
                SafeArea = Field("safe-area") is var area && area == "none" ? null : area,
                Mute = Bool(Field("mute")),
                ReplayButton = Bool(Field("replay-button")),
            };
            if (string.IsNullOrWhiteSpace(settings.Player)) throw Bad("the player needs a name");

            int count = Int(Field("prefs"), "a number of store values", 0);
            var store = new List<StoredValue>(Math.Min(count, 1024));
            for (int i = 0; i < count; i++)
            {
                var line = Next($"store value {i + 1} of {count}");
                var parts = line.Split(' ', 3);
                if (parts.Length != 3) throw Bad($"'{Shorten(line)}' is not a store value (int|float VALUE \"KEY\")");
                var key = Json(parts[2], "a key");
                store.Add(parts[0] switch
                {
                    "int" => new StoredValue(key, false, Int(parts[1], "a whole number", int.MinValue), 0f),
                    "float" => new StoredValue(key, true, 0, Float(parts[1], "a number", allowNonFinite: true)),
                    _ => throw Bad($"'{Shorten(parts[0])}' is not a store value type (int or float)"),
                });
            }
            if (Next("the 'frames' line") != "frames") throw Bad("expected 'frames'");

            var replay = new Replay(simulation, settings, store);
            long lastPress = 0, lastKeys = 0, lastRun = 0, lastHold = 0, lastOver = 0;
            while (true)
            {
                var line = Next("the 'end' line");
                var parts = line.Split(' ');
                switch (parts[0])
                {
                    case "steps" when parts.Length == 4:
                        int frames = Int(parts[1], "a number of frames", 1);
                        float real = Float(parts[2], "a real step");
                        float gameStep = Float(parts[3], "a game step");
                        if (real <= 0f || real > 1f) throw Bad($"real step {parts[2]} is not from 0 to 1 second");
                        if (!Replay.SameBits(real, Time.FrameStep))
                            throw Bad($"real step {parts[2]} s is not the fixed step of {Time.FrameStep.ToString("R", Inv)} s: every frame of a run is one fixed step of real time");
                        if (gameStep < 0f || gameStep > 100f) throw Bad($"game step {parts[3]} is not from 0 to 100 seconds");
                        replay.AddRun(new StepRun(frames, real, gameStep));
                        // A file claiming more would play for days: no recording holds that much play.
                        if (replay.Frames > Replay.MostFrames)
                            throw Bad($"its steps add up to more than {Replay.MostFrames.ToString(Inv)} frames (a day of play)");
                        break;
                    case "press" when parts.Length == 5:
                        long pf = FrameOf(parts[1], lastPress);
                        var src = parts[2] switch
                        {
                            "pointer" => PressSource.Pointer,
                            "key" => PressSource.Key,
                            "script" => PressSource.Script,
                            _ => throw Bad($"'{Shorten(parts[2])}' is not a press source (pointer, key or script)"),
                        };
                        replay.Presses.Add(new RecordedPress(pf, src, Float(parts[3], "a canvas x"), Float(parts[4], "a canvas y")));
                        lastPress = pf;
                        break;
                    case "keys" when parts.Length == 3:
                        long kf = FrameOf(parts[1], lastKeys + 1);
                        uint bits = 0;
                        foreach (var name in parts[2].Split(','))
                        {
                            bits |= name switch
                            {
                                EscapeName => RecordedKeys.Escape,
                                FocusLostName => RecordedKeys.FocusLost,
                                FocusNextName => RecordedKeys.FocusNext,
                                FocusPreviousName => RecordedKeys.FocusPrevious,
                                [var c and >= 'A' and <= 'Z'] => 1u << (c - 'A'),
                                _ => throw Bad($"'{Shorten(name)}' is not a key (a letter A to Z, Escape, FocusLost, FocusNext or FocusPrevious)"),
                            };
                        }
                        replay.Keys.Add(new RecordedKeys(kf, bits));
                        lastKeys = kf;
                        break;
                    case "hold" when parts.Length == 4:
                        long hf = FrameOf(parts[1], lastHold + 1);
                        replay.Holds.Add(new RecordedHold(hf, true, Float(parts[2], "a canvas x"), Float(parts[3], "a canvas y")));
                        lastHold = hf;
                        break;
                    case "release" when parts.Length == 2:
                        long lf = FrameOf(parts[1], lastHold + 1);
                        replay.Holds.Add(new RecordedHold(lf, false, 0f, 0f));
                        lastHold = lf;
                        break;
                    case "over" when parts.Length == 2:
                        long of = FrameOf(parts[1], lastOver + 1);
                        replay.RunEnds.Add(of);
                        lastOver = of;
                        break;
                    case "run" when parts.Length == 2:
                        long rf = FrameOf(parts[1], lastRun + 1);
                        replay.RunStarts.Add(rf);
                        lastRun = rf;
                        break;
                    case "end" when parts.Length == 2:
                        long end = Long(parts[1], "a number of frames", 0);
                        if (end != replay.Frames) throw Bad($"the file says {end} frames but its steps add up to {replay.Frames}");
                        long latest = Math.Max(Math.Max(Math.Max(lastPress, lastHold), Math.Max(lastKeys, lastRun)), lastOver);
                        if (latest > end) throw Bad($"input at frame {latest} is past the last frame, {end}");
                        for (int i = _line; i < lines.Count; i++)
                            if (lines[i].Length > 0) { _line = i + 1; throw Bad("nothing may follow the 'end' line"); }
                        return replay;
                    default:
                        throw Bad($"'{Shorten(line)}' is not a steps, press, keys, hold, release, run, over or end line");
                }
            }
        }

        float TimeScaleOf(string text)
        {
            float scale = Float(text, "a time scale");
            if (scale < 0f || scale > 100f) throw Bad($"time scale {Shorten(text)} is not from 0 to 100");
            return scale;
        }

        RunDraws? DrawsOf(string text)
        {
            if (text == "none") return null;
            var parts = text.Split(' ');
            if (parts.Length != 2) throw Bad($"'{Shorten(text)}' is not none or the game's and the effects' draw states");
            return new RunDraws(StateOf(parts[0]), StateOf(parts[1]));
        }

        RngState StateOf(string text)
        {
            var words = text.Split(',');
            var w = new uint[4];
            if (words.Length != 4) throw Bad($"'{Shorten(text)}' is not a draw state (four words in hex)");
            for (int i = 0; i < 4; i++)
                if (words[i].Length is 0 or > 8 || !uint.TryParse(words[i], NumberStyles.AllowHexSpecifier, Inv, out w[i]))
                    throw Bad($"'{Shorten(text)}' is not a draw state (four words in hex)");
            var state = new RngState(w[0], w[1], w[2], w[3]);
            if (state.IsEmpty) throw Bad("a draw state of all zeros is none the game can be in");
            return state;
        }

        /// <summary>A frame number from 1, no earlier than <paramref name="earliest"/> (input is kept in frame order).</summary>
        long FrameOf(string text, long earliest)
        {
            long frame = Long(text, "a frame number", 1);
            if (frame < earliest) throw Bad($"frame {frame} is out of order (input lines are kept in frame order)");
            return frame;
        }

        bool Bool(string text) => text switch
        {
            "true" => true,
            "false" => false,
            _ => throw Bad($"'{Shorten(text)}' is not true or false"),
        };

        int Int(string text, string what, int min)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int v) || v < min) throw Bad($"'{Shorten(text)}' is not {what}");
            return v;
        }

        long Long(string text, string what, long min)
        {
            if (!long.TryParse(text, NumberStyles.None, Inv, out long v) || v < min) throw Bad($"'{Shorten(text)}' is not {what}");
            return v;
        }

        ulong ULong(string text, string what)
        {
            if (!ulong.TryParse(text, NumberStyles.None, Inv, out ulong v)) throw Bad($"'{Shorten(text)}' is not {what}");
            return v;
        }

        double Double(string text, string what, double min, double max)
        {
            if (!double.TryParse(text, NumberStyles.Float, Inv, out double v) || !double.IsFinite(v) || v < min || v > max) throw Bad($"'{Shorten(text)}' is not {what}");
            return v;
        }

        float Float(string text, string what, bool allowNonFinite = false)
        {
            if (!float.TryParse(text, NumberStyles.Float, Inv, out float v) || (!allowNonFinite && !float.IsFinite(v))) throw Bad($"'{Shorten(text)}' is not {what}");
            return v;
        }

        string Json(string text, string what)
        {
            try
            {
                return JsonSerializer.Deserialize<string>(text) ?? throw Bad($"'{Shorten(text)}' is not {what} in quotes");
            }
            catch (JsonException)
            {
                throw Bad($"'{Shorten(text)}' is not {what} in quotes");
            }
        }
    }
}
