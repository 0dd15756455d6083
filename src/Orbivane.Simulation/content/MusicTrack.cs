using static Orbivane.Content.SoundSynth;

namespace Orbivane.Content;

/// <summary>
/// The background music: eight bars in A minor (Am, F, C, G, twice, the second time with a lead line)
/// with bass, a soft pad, an arpeggio and a hi-hat. Its length is a whole number of bars and every note
/// ends inside it, so the loop joins without a seam.
/// </summary>
public static class MusicTrack
{
    public const float BeatsPerMinute = 108f;
    public const int Bars = 8;

    static readonly int[][] Chords =
    {
        new[] { 57, 60, 64 }, // A minor
        new[] { 53, 57, 60 }, // F
        new[] { 48, 52, 55 }, // C
        new[] { 55, 59, 62 }, // G
    };

    static readonly int[] Lead = { 76, 74, 72, 71, 72, 74, 76, 79, 77, 76, 74, 72, 71, 72, 74, 71 };

    public static float Seconds => Bars * 4 * 60f / BeatsPerMinute;

    public static short[] Render()
    {
        float beat = 60f / BeatsPerMinute;
        var b = Buffer(Seconds);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            float barStart = bar * 4 * beat;
            // Pad: the chord held over the bar.
            foreach (int n in chord)
                Tone(b, barStart, 4 * beat - 0.01f, Note(n), Note(n), Wave.Triangle, 0.07f, attack: 0.25f, decay: 1.2f);
            // Bass: root on every beat, an octave jump on the off-beat.
            for (int q = 0; q < 4; q++)
            {
                Tone(b, barStart + q * beat, beat * 0.55f, Note(chord[0] - 12), Note(chord[0] - 12), Wave.Triangle, 0.28f, decay: 2.5f);
                Tone(b, barStart + (q + 0.5f) * beat, beat * 0.4f, Note(chord[0]), Note(chord[0]), Wave.Triangle, 0.12f, decay: 3f);
            }
            // Arpeggio in eighths.
            for (int e = 0; e < 8; e++)
            {
                int n = chord[e % 3] + 12 * (e / 3 % 2 + 1) - 12;
                Tone(b, barStart + e * beat / 2, beat * 0.45f, Note(n + 12), Note(n + 12), Wave.Square, 0.045f, decay: 4f);
            }
            // Hi-hat on the off-beats.
            for (int q = 0; q < 4; q++)
                Noise(b, barStart + (q + 0.5f) * beat, 0.06f, 0.06f, 0.9f, seed: (uint)(bar * 4 + q + 1), decay: 5f);
            // Lead line in the second half.
            if (bar >= 4)
                for (int h = 0; h < 4; h++)
                {
                    int n = Lead[(bar - 4) * 4 + h];
                    Tone(b, barStart + h * beat, beat * 0.9f, Note(n), Note(n), Wave.Sine, 0.11f, attack: 0.02f, decay: 2f, vibratoHz: 5f, vibratoDepth: 0.004f);
                }
        }
        return ToPcm(b, 0.5f);
    }
}
