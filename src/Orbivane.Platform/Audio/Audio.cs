namespace Orbivane.Platform;

/// <summary>
/// A sound as mono 16-bit PCM, made in code. Its samples may be made only when first asked for, so a
/// game that plays no sound (headless, a replay being checked) never spends the time on them.
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<short[]> _samples;

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
        : this(name, new Lazy<short[]>(samples), sampleRate)
    {
    }

    /// <summary>A clip whose samples are made by <paramref name="samples"/> when first asked for (once, on any thread).</summary>
    public AudioClip(string name, Lazy<short[]> samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples => _samples.Value;
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>Backend-owned handle (the loaded sound), set by the audio backend.</summary>
    internal object? NativeHandle { get; set; }

    /// <summary>A clip of silence, for sounds that are not made yet.</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f, int sampleRate = 22050) =>
        new(name, new short[Math.Max(1, (int)(seconds * sampleRate))], sampleRate);
}

/// <summary>Where sound goes: the window's audio device, or nowhere.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void PlayOneShot(AudioClip clip, float volume);
    void PlayLoop(AudioSource source);
    void StopLoop(AudioSource source);
    /// <summary>Called every frame for looping sources, so volume and mute changes are heard.</summary>
    void UpdateLoop(AudioSource source, float volume);
    void SetMasterVolume(float volume);
}

/// <summary>No device: every play is counted and nothing is heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public void PlayLoop(AudioSource source) { }
    public void StopLoop(AudioSource source) { }
    public void UpdateLoop(AudioSource source, float volume) { }
    public void SetMasterVolume(float volume) { }
}

/// <summary>What a source plays, for the volume of its kind: the music, or the sound effects.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The game's audio: the backend, the global listener volume, a volume per group, and a count of
/// one-shots per clip. A source is heard at its own volume × its group's volume, and the listener
/// volume (the backend's master volume) on top of that.
/// </summary>
public sealed class AudioSystem
{
    // Room for every clip the game has, so a clip first heard in flight grows nothing.
    readonly Dictionary<string, int> _plays = new(64);
    readonly List<AudioSource> _looping = new();
    readonly float[] _groupVolumes = { 1f, 1f };
    float _listenerVolume = 1f;

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; set; }

    /// <summary>The global listener volume, 0 to 1; it lasts across scene loads.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(_listenerVolume);
        }
    }

    /// <summary>A group's volume, 0 to 1 (1 until set); it lasts across scene loads.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    /// <summary>Sets a group's volume, clamped to 0..1; a value that is not a number leaves it at full volume.</summary>
    public void SetGroupVolume(AudioGroup group, float volume) =>
        _groupVolumes[(int)group] = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);

    /// <summary>The volume a source is played at before the listener volume: its own × its group's.</summary>
    public float VolumeOf(AudioSource source) => Math.Clamp(source.Volume, 0f, 1f) * GroupVolume(source.Group);

    /// <summary>How often a clip of this name has been played as a one-shot (for tests and the report).</summary>
    public int PlayCount(string clipName) => _plays.GetValueOrDefault(clipName);

    public int TotalPlays { get; private set; }

    internal void OneShot(AudioSource source, AudioClip clip)
    {
        TotalPlays++;
        _plays[clip.Name] = _plays.GetValueOrDefault(clip.Name) + 1;
        if (!source.Mute) Backend.PlayOneShot(clip, VolumeOf(source));
    }

    internal void StartLoop(AudioSource source)
    {
        if (!_looping.Contains(source)) _looping.Add(source);
        Backend.PlayLoop(source);
    }

    internal void StopLoop(AudioSource source)
    {
        _looping.Remove(source);
        Backend.StopLoop(source);
    }

    internal void Update()
    {
        for (int i = 0; i < _looping.Count; i++)
        {
            var s = _looping[i];
            bool audible = !s.Mute && s.GameObject.ActiveInHierarchy;
            Backend.UpdateLoop(s, audible ? VolumeOf(s) : 0f);
        }
    }
}

/// <summary>Plays clips: one-shots that overlap, or one looping clip (music).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    public float Volume = 1f;
    /// <summary>Whose volume this source follows besides its own.</summary>
    public AudioGroup Group = AudioGroup.Effects;
    public bool PlayOnAwake;

    public bool IsPlaying { get; private set; }

    /// <summary>Backend-owned handle (the music stream), set by the audio backend.</summary>
    internal object? NativeHandle { get; set; }

    public void PlayOneShot(AudioClip clip) => Engine.Audio.OneShot(this, clip);

    public void Play()
    {
        if (Clip is null) return;
        if (Loop)
        {
            IsPlaying = true;
            Engine.Audio.StartLoop(this);
        }
        else PlayOneShot(Clip);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.StopLoop(this);
    }

    internal override void OnEnterScene()
    {
        if (PlayOnAwake) Play();
    }

    internal override void OnRemovedFromScene() => Stop();

    internal override void OnCopied()
    {
        IsPlaying = false;
        NativeHandle = null;
    }
}
