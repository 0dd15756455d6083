using Orbivane.Platform;

namespace Orbivane.Tests.Support;

/// <summary>
/// A sound device for headless tests: it hears nothing but keeps what reached it, the volume of every
/// one-shot, the current volume of every looping source and the master (listener) volume.
/// </summary>
public sealed class RecordingAudio : IAudioBackend
{
    readonly Dictionary<AudioSource, float> _loops = new();

    public bool IsAvailable => true;
    public float Master { get; private set; } = 1f;
    public List<(string clip, float volume)> OneShots { get; } = new();

    /// <summary>The volume the device was last given for a looping source (before the master volume).</summary>
    public float LoopVolume(AudioSource source) => _loops.TryGetValue(source, out var v) ? v : float.NaN;

    /// <summary>What a player hears of the last one-shot of a clip: its volume times the master volume.</summary>
    public float LastHeard(string clip)
    {
        for (int i = OneShots.Count - 1; i >= 0; i--)
            if (OneShots[i].clip == clip) return OneShots[i].volume * Master;
        throw new InvalidOperationException($"'{clip}' was never played");
    }

    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));
    public void PlayLoop(AudioSource source) => _loops[source] = 0f;
    public void StopLoop(AudioSource source) => _loops.Remove(source);
    public void UpdateLoop(AudioSource source, float volume) => _loops[source] = volume;
    public void SetMasterVolume(float volume) => Master = volume;
}
