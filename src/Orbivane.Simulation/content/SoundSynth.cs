namespace Orbivane.Content;

/// <summary>
/// A small synthesiser for the game's sounds: oscillators with a gliding pitch, envelopes and noise,
/// mixed into float buffers and written out as mono 16-bit PCM. Deterministic: the noise has its own seed.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>An empty buffer of the given length.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds: its pitch glides
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>, with a short attack and
    /// an exponential decay to silence at its end.
    /// </summary>
    public static void Tone(float[] buffer, float start, float length, float fromHz, float toHz, Wave wave, float gain,
        float attack = 0.005f, float decay = 4f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            float hz = fromHz * MathF.Pow(toHz / fromHz, u);
            if (vibratoHz > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float env = Envelope(t, length, attack, decay);
            buffer[first + i] += gain * env * Oscillator(wave, (float)phase);
        }
    }

    /// <summary>Adds noise, low-passed by a one-pole filter (0 dull, 1 bright), with the same envelope as a tone.</summary>
    public static void Noise(float[] buffer, float start, float length, float gain, float brightness, uint seed, float attack = 0.002f, float decay = 6f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        uint state = seed == 0 ? 1u : seed;
        float low = 0f;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            low += brightness * (white - low);
            float t = i / (float)SampleRate;
            buffer[first + i] += gain * Envelope(t, length, attack, decay) * low;
        }
    }

    /// <summary>Rises over the attack, then falls exponentially, and reaches exactly 0 at the end (no click).</summary>
    static float Envelope(float t, float length, float attack, float decay)
    {
        float rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float fall = MathF.Exp(-decay * t / length);
        float tail = MathF.Min(1f, (length - t) / 0.004f);
        return rise * fall * MathF.Max(0f, tail);
    }

    static float Oscillator(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Square => phase < 0.5f ? 0.8f : -0.8f,
        _ => 2f * phase - 1f,
    };

    /// <summary>The note's frequency: MIDI note numbers, 69 = A4 = 440 Hz.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Scales the buffer so its loudest sample is at <paramref name="peak"/> of full scale, and writes PCM.</summary>
    public static short[] ToPcm(float[] buffer, float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        float scale = peak / max * short.MaxValue;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buffer[i] * scale), short.MinValue, short.MaxValue);
        return pcm;
    }
}
