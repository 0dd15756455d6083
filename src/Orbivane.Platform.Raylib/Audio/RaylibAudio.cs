using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes a sound once (kept in the clip's handle) with a
/// few aliases sharing its samples, so one-shots of the same clip overlap instead of cutting each other
/// off. A looping source (music) plays its clip as a looping stream that is fed every frame.
/// Without a device <see cref="Open"/> gives null and the engine keeps playing silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceLine = "Audio: no sound device; playing silently";

    /// <summary>Voices per clip: the sound itself and its aliases.</summary>
    const int VoicesPerClip = 4;

    readonly List<ClipVoices> _clips = new();
    readonly List<LoopStream> _loops = new();
    bool _disposed;

    RaylibAudio() { }

    /// <summary>Opens the default sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? Open(Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(NoDeviceLine);
            return null;
        }
        return new RaylibAudio();
    }

    public bool IsAvailable => !_disposed;

    public void SetMasterVolume(float volume)
    {
        if (_disposed) return;
        Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_disposed || clip.Samples.Length == 0) return;
        var voices = VoicesFor(clip);
        var sound = voices.NextFree();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayLoop(AudioSource source)
    {
        if (_disposed || source.Clip is not { } clip || clip.Samples.Length == 0) return;
        var loop = LoopFor(source, clip);
        Raylib.SetMusicVolume(loop.Music, 0f); // the first UpdateLoop sets the real volume
        Raylib.PlayMusicStream(loop.Music);
        loop.Playing = true;
    }

    public void StopLoop(AudioSource source)
    {
        if (source.NativeHandle is not LoopStream loop || loop.Owner != this) return;
        Unload(loop);
        _loops.Remove(loop);
        source.NativeHandle = null;
    }

    public void UpdateLoop(AudioSource source, float volume)
    {
        if (_disposed) return;
        var loop = source.NativeHandle as LoopStream;
        if (loop is null || loop.Owner != this || loop.Clip != source.Clip)
        {
            // Started before this device was opened (or given a new clip since): start it here.
            if (!source.IsPlaying) return;
            PlayLoop(source);
            loop = source.NativeHandle as LoopStream;
            if (loop is null) return;
        }
        if (!loop.Playing) return;
        Raylib.SetMusicVolume(loop.Music, Math.Clamp(volume, 0f, 1f));
        Raylib.UpdateMusicStream(loop.Music);
    }

    ClipVoices VoicesFor(AudioClip clip)
    {
        if (clip.NativeHandle is ClipVoices known && known.Owner == this) return known;
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        var voices = new ClipVoices(this, clip, sound);
        _clips.Add(voices);
        clip.NativeHandle = voices;
        return voices;
    }

    LoopStream LoopFor(AudioSource source, AudioClip clip)
    {
        if (source.NativeHandle is LoopStream known && known.Owner == this)
        {
            if (known.Clip == clip) return known;
            Unload(known);
            _loops.Remove(known);
        }
        var loop = new LoopStream(this, clip);
        _loops.Add(loop);
        source.NativeHandle = loop;
        return loop;
    }

    static void Unload(LoopStream loop)
    {
        if (loop.Unloaded) return;
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
        NativeMemory.Free(loop.WavData);
        loop.Unloaded = true;
        loop.Playing = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var loop in _loops) Unload(loop);
        _loops.Clear();
        foreach (var voices in _clips)
        {
            for (int i = 1; i < voices.Voices.Length; i++) Raylib.UnloadSoundAlias(voices.Voices[i]);
            Raylib.UnloadSound(voices.Voices[0]);
            if (voices.Clip.NativeHandle == voices) voices.Clip.NativeHandle = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip's sound and its aliases, taken in turn.</summary>
    sealed class ClipVoices
    {
        int _next;

        public ClipVoices(RaylibAudio owner, AudioClip clip, Sound sound)
        {
            Owner = owner;
            Clip = clip;
            Voices = new Sound[VoicesPerClip];
            Voices[0] = sound;
            for (int i = 1; i < VoicesPerClip; i++) Voices[i] = Raylib.LoadSoundAlias(sound);
        }

        public RaylibAudio Owner { get; }
        public AudioClip Clip { get; }
        public Sound[] Voices { get; }

        /// <summary>A voice that is not playing; when all are busy, the one started longest ago.</summary>
        public Sound NextFree()
        {
            for (int k = 0; k < Voices.Length; k++)
            {
                int i = (_next + k) % Voices.Length;
                if (!Raylib.IsSoundPlaying(Voices[i]))
                {
                    _next = (i + 1) % Voices.Length;
                    return Voices[i];
                }
            }
            var oldest = Voices[_next];
            _next = (_next + 1) % Voices.Length;
            return oldest;
        }
    }

    /// <summary>A clip playing on repeat: a WAV image of it in native memory, streamed by Raylib.</summary>
    sealed class LoopStream
    {
        static ReadOnlySpan<byte> WavType => ".wav\0"u8;

        public LoopStream(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
            int dataBytes = clip.Samples.Length * 2;
            WavSize = 44 + dataBytes;
            WavData = (byte*)NativeMemory.Alloc((nuint)WavSize);
            var wav = new Span<byte>(WavData, WavSize);
            WriteWavHeader(wav, clip.SampleRate, dataBytes);
            MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(wav[44..]);
            fixed (byte* type = WavType)
                Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, WavData, WavSize);
            Music.Looping = true;
        }

        public RaylibAudio Owner { get; }
        public AudioClip Clip { get; }
        public Music Music;
        // The stream reads from this memory while it plays; it is freed when the stream is unloaded.
        public byte* WavData { get; }
        public int WavSize { get; }
        public bool Playing;
        public bool Unloaded;

        static void WriteWavHeader(Span<byte> h, int sampleRate, int dataBytes)
        {
            "RIFF"u8.CopyTo(h);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
            "WAVE"u8.CopyTo(h[8..]);
            "fmt "u8.CopyTo(h[12..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);            // format chunk size
            BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);      // PCM
            BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);      // mono
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2); // bytes per second
            BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);      // block align
            BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);     // bits per sample
            "data"u8.CopyTo(h[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        }
    }
}
