using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// The game's clips, synthesised in code: the one-shots and the looping music. The samples are made
/// once per process, when a clip's are first asked for, and shared (they never change); each game gets
/// its own clip objects, whose names identify them in play counts. A game without sound never makes
/// them; one with sound starts making them all on workers as it is built (<see cref="MakeAllInBackground"/>).
/// </summary>
public sealed class GameSounds
{
    static readonly Lazy<short[]> JumpPcm = new(SoundEffects.Jump);
    static readonly Lazy<short[]> ItemPcm = new(SoundEffects.Item);
    static readonly Lazy<short[]> DeadPcm = new(SoundEffects.Dead);
    static readonly Lazy<short[]> ShieldPcm = new(SoundEffects.Shield);
    static readonly Lazy<short[]> TokenPcm = new(SoundEffects.Token);
    static readonly Lazy<short[]>[] SynthPcm = { new(() => SoundEffects.Synth(60)), new(() => SoundEffects.Synth(63)), new(() => SoundEffects.Synth(67)) };
    static readonly Lazy<short[]> MusicPcm = new(MusicTrack.Render);

    static AudioClip Clip(string name, Lazy<short[]> pcm) => new(name, pcm, SoundSynth.SampleRate);

    public AudioClip Jump { get; } = Clip("jump", JumpPcm);
    public AudioClip Item { get; } = Clip("item", ItemPcm);
    public AudioClip Dead { get; } = Clip("dead", DeadPcm);
    public AudioClip Shield { get; } = Clip("shield", ShieldPcm);
    public AudioClip Token { get; } = Clip("token", TokenPcm);
    public AudioClip[] Synth { get; } = { Clip("synth1", SynthPcm[0]), Clip("synth2", SynthPcm[1]), Clip("synth3", SynthPcm[2]) };
    /// <summary>The background music, played in a loop.</summary>
    public AudioClip Music { get; } = Clip("music", MusicPcm);

    /// <summary>
    /// Starts making every clip's samples on workers, each clip on its own, so no first play waits for them and
    /// nothing else of the start waits for the music. A clip played before its samples are made waits for
    /// them: they are made once, by whichever thread asks first.
    /// </summary>
    public Task MakeAllInBackground()
    {
        AudioClip[] all = [Music, Jump, Item, Dead, Shield, Token, .. Synth];
        return Task.Run(() => Parallel.ForEach(all, static clip => _ = clip.Samples));
    }
}

/// <summary>Everything drawn or synthesised for the game, made once per game and shared by every scene load.</summary>
public sealed class GameContent
{
    public GameSprites Sprites { get; } = new();
    public GameSounds Sounds { get; } = new();
    public FieldSprites Field { get; } = new();
    public SkinSprites Skins { get; } = new();
}
