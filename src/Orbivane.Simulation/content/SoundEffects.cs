using static Orbivane.Content.SoundSynth;

namespace Orbivane.Content;

/// <summary>The recipes of the game's one-shot sounds, synthesised at start-up.</summary>
public static class SoundEffects
{
    /// <summary>A tap: a short chirp upwards.</summary>
    public static short[] Jump()
    {
        var b = Buffer(0.13f);
        Tone(b, 0f, 0.13f, 320f, 880f, Wave.Square, 0.35f, decay: 3f);
        Tone(b, 0f, 0.13f, 640f, 1760f, Wave.Sine, 0.25f, decay: 5f);
        return ToPcm(b, 0.55f);
    }

    /// <summary>A token: two bright notes, the second a fourth above.</summary>
    public static short[] Token()
    {
        var b = Buffer(0.26f);
        Tone(b, 0f, 0.07f, Note(83), Note(83), Wave.Square, 0.3f, decay: 1.5f);
        Tone(b, 0.06f, 0.2f, Note(88), Note(88), Wave.Square, 0.3f, decay: 3.5f);
        Tone(b, 0.06f, 0.2f, Note(100), Note(100), Wave.Sine, 0.12f, decay: 5f);
        return ToPcm(b, 0.6f);
    }

    /// <summary>The power jump: a long sweep upwards with a wobble.</summary>
    public static short[] Item()
    {
        var b = Buffer(0.45f);
        Tone(b, 0f, 0.45f, 180f, 1400f, Wave.Saw, 0.25f, attack: 0.02f, decay: 2.5f, vibratoHz: 18f, vibratoDepth: 0.04f);
        Tone(b, 0f, 0.45f, 360f, 2800f, Wave.Sine, 0.2f, attack: 0.02f, decay: 3f);
        return ToPcm(b, 0.6f);
    }

    /// <summary>The shield: a shimmering major chord.</summary>
    public static short[] Shield()
    {
        var b = Buffer(0.6f);
        foreach (int n in new[] { 72, 76, 79, 84 })
            Tone(b, 0f, 0.6f, Note(n), Note(n), Wave.Triangle, 0.2f, attack: 0.03f, decay: 2.5f, vibratoHz: 9f, vibratoDepth: 0.006f);
        return ToPcm(b, 0.6f);
    }

    /// <summary>A booster: a quick arpeggio up a chord from <paramref name="root"/> (three keys give three clips).</summary>
    public static short[] Synth(int root)
    {
        var b = Buffer(0.5f);
        int[] steps = { 0, 4, 7, 12, 16 };
        for (int i = 0; i < steps.Length; i++)
            Tone(b, i * 0.06f, 0.2f, Note(root + steps[i]), Note(root + steps[i]), Wave.Saw, 0.22f, decay: 3f);
        Tone(b, 0f, 0.5f, Note(root - 12), Note(root - 12), Wave.Triangle, 0.25f, attack: 0.01f, decay: 2f);
        return ToPcm(b, 0.6f);
    }

    /// <summary>The end of a run: a falling growl over a burst of noise.</summary>
    public static short[] Dead()
    {
        var b = Buffer(0.75f);
        Tone(b, 0f, 0.75f, 420f, 55f, Wave.Saw, 0.35f, attack: 0.003f, decay: 2.5f);
        Tone(b, 0f, 0.5f, 210f, 40f, Wave.Square, 0.2f, decay: 3f);
        Noise(b, 0f, 0.6f, 0.45f, 0.35f, seed: 0xDEAD, decay: 4f);
        return ToPcm(b, 0.7f);
    }
}
