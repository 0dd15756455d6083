using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Sound through Raylib's audio device, driven from a thread of its own. Each clip becomes a sound once
/// (kept in the clip's handle) with a few aliases sharing its samples, so one-shots of the same clip
/// overlap instead of cutting each other off. A looping source (music) plays its clip as a looping stream.
/// <para>
/// Raylib's audio functions are not made to be called from two threads at once, so after the device is
/// opened every call into it is made by the audio thread: the game's thread only queues what it wants
/// (a one-shot, a loop started, stopped or turned up or down, the master volume) and wakes it. The audio
/// thread carries the queue out in order, and between wake-ups it tops up the music streams every
/// <see cref="FeedInterval"/>; their buffers hold <see cref="StreamHalfFrames"/> frames a half, several
/// feeds' worth, so a late feed on a busy machine still finds sound queued. The frame's own cost is a
/// volume compared with the last one sent.
/// </para>
/// The audio thread opens the device itself (<see cref="Opening"/>), while the game's thread goes on with its
/// start; without a device <see cref="WaitUntilOpen"/> says so and the engine keeps playing silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceLine = "Audio: no sound device; playing silently";

    /// <summary>Voices per clip: the sound itself and its aliases.</summary>
    const int VoicesPerClip = 4;

    /// <summary>Frames in each half of a music stream's double buffer (about 0.19 s at 44.1 kHz).</summary>
    public const int StreamHalfFrames = 8192;

    /// <summary>How often the audio thread tops up the music streams when nothing wakes it sooner.</summary>
    public static readonly TimeSpan FeedInterval = TimeSpan.FromMilliseconds(20);

    // The game's thread: the handles it gave out.
    readonly List<ClipVoices> _clips = new();
    readonly List<LoopStream> _loops = new();
    bool _disposed;

    // Shared: the queue to the audio thread and its figures, under _gate.
    readonly object _gate = new();
    Queue<Command> _queued = new();
    bool _closing;
    FeedFigures _figures;
    readonly AutoResetEvent _wake = new(false);
    readonly ManualResetEventSlim _opened = new(false);
    readonly Thread _thread;
    bool _hasDevice;

    // The audio thread's own.
    Queue<Command> _carrying = new();
    readonly List<ClipVoices> _loadedClips = new();
    readonly List<LoopStream> _streaming = new();

    RaylibAudio()
    {
        _thread = new Thread(AudioThread) { IsBackground = true, Name = "Orbivane audio" };
        _thread.Start();
    }

    /// <summary>
    /// Starts opening the default sound device on the audio thread, which from then on is the only caller of
    /// Raylib's audio functions; <see cref="WaitUntilOpen"/> says whether there is one.
    /// </summary>
    public static RaylibAudio Opening() => new();

    /// <summary>
    /// Waits for the device to be opened: true when it plays; false when there is none (the caller disposes
    /// this and logs <see cref="NoDeviceLine"/>).
    /// </summary>
    public bool WaitUntilOpen()
    {
        _opened.Wait();
        return _hasDevice;
    }

    public bool IsAvailable => !_disposed;

    /// <summary>What the audio thread has done so far (for the window benchmark and its diagnostics).</summary>
    public FeedFigures Figures
    {
        get { lock (_gate) return _figures; }
    }

    public void SetMasterVolume(float volume)
    {
        if (_disposed) return;
        Post(new Command(CommandKind.MasterVolume, Math.Clamp(volume, 0f, 1f)));
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_disposed || clip.Samples.Length == 0) return;
        Post(new Command(CommandKind.OneShot, Math.Clamp(volume, 0f, 1f), VoicesFor(clip)));
    }

    public void PlayLoop(AudioSource source)
    {
        if (_disposed || source.Clip is not { } clip || clip.Samples.Length == 0) return;
        var loop = LoopFor(source, clip);
        loop.SentVolume = 0f; // the first UpdateLoop sets the real volume
        loop.Playing = true;
        Post(new Command(CommandKind.PlayLoop, 0f, Loop: loop));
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
        float clamped = Math.Clamp(volume, 0f, 1f);
        if (clamped == loop.SentVolume) return;
        loop.SentVolume = clamped;
        Post(new Command(CommandKind.LoopVolume, clamped, Loop: loop));
    }

    ClipVoices VoicesFor(AudioClip clip)
    {
        if (clip.NativeHandle is ClipVoices known && known.Owner == this) return known;
        var voices = new ClipVoices(this, clip);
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

    void Unload(LoopStream loop)
    {
        if (loop.Unloaded) return;
        loop.Unloaded = true;
        loop.Playing = false;
        Post(new Command(CommandKind.UnloadLoop, 0f, Loop: loop));
    }

    void Post(Command command)
    {
        lock (_gate)
        {
            if (_closing) return;
            _queued.Enqueue(command);
        }
        _wake.Set();
    }

    /// <summary>Stops the audio thread after what was queued, which then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate) _closing = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
        _opened.Dispose();
        foreach (var voices in _clips)
            if (voices.Clip.NativeHandle == voices) voices.Clip.NativeHandle = null;
        _clips.Clear();
        foreach (var loop in _loops) loop.Playing = false;
        _loops.Clear();
    }

    // ---- The audio thread: the only caller of Raylib's audio functions while the device is open. ----

    void AudioThread()
    {
        Raylib.InitAudioDevice();
        _hasDevice = Raylib.IsAudioDeviceReady();
        _opened.Set();
        if (!_hasDevice) return;
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        while (true)
        {
            _wake.WaitOne(FeedInterval);
            bool closing;
            lock (_gate)
            {
                (_queued, _carrying) = (_carrying, _queued);
                closing = _closing;
            }
            while (_carrying.TryDequeue(out var command)) CarryOut(command);
            if (closing) break;
            Feed();
        }
        foreach (var loop in _streaming) Release(loop);
        _streaming.Clear();
        foreach (var voices in _loadedClips)
        {
            for (int i = 1; i < voices.Voices.Length; i++) Raylib.UnloadSoundAlias(voices.Voices[i]);
            Raylib.UnloadSound(voices.Voices[0]);
        }
        _loadedClips.Clear();
        Raylib.CloseAudioDevice();
    }

    void CarryOut(Command command)
    {
        switch (command.Kind)
        {
            case CommandKind.MasterVolume:
                Raylib.SetMasterVolume(command.Volume);
                break;
            case CommandKind.OneShot:
            {
                var voices = command.Voices!;
                if (!voices.Loaded) Load(voices);
                var sound = voices.NextFree();
                Raylib.SetSoundVolume(sound, command.Volume);
                Raylib.PlaySound(sound);
                lock (_gate) _figures.OneShots++;
                break;
            }
            case CommandKind.PlayLoop:
            {
                var loop = command.Loop!;
                if (loop.Released) break;
                if (!loop.Loaded)
                {
                    loop.Load();
                    _streaming.Add(loop);
                }
                Raylib.SetMusicVolume(loop.Music, 0f);
                Raylib.PlayMusicStream(loop.Music);
                loop.Streaming = true;
                loop.LastFeed = 0;
                FeedOne(loop, Stopwatch.GetTimestamp());
                break;
            }
            case CommandKind.LoopVolume:
                if (command.Loop!.Loaded && !command.Loop.Released) Raylib.SetMusicVolume(command.Loop.Music, command.Volume);
                break;
            case CommandKind.UnloadLoop:
                Release(command.Loop!);
                _streaming.Remove(command.Loop!);
                break;
        }
    }

    void Feed()
    {
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < _streaming.Count; i++)
            if (_streaming[i].Streaming) FeedOne(_streaming[i], now);
    }

    /// <summary>
    /// Tops up one stream: Raylib refills each half of its buffer that has been played. Right after a feed
    /// at least one half is queued, so a device that plays in real time never runs dry while the time
    /// between two feeds stays under a half's length (the figures keep the longest).
    /// </summary>
    void FeedOne(LoopStream loop, long now)
    {
        bool due = Raylib.IsAudioStreamProcessed(loop.Music.Stream);
        if (due) Raylib.UpdateMusicStream(loop.Music);
        double gap = loop.LastFeed == 0 ? 0 : (now - loop.LastFeed) * 1000.0 / Stopwatch.Frequency;
        loop.LastFeed = now;
        double half = StreamHalfFrames * 1000.0 / loop.Clip.SampleRate;
        lock (_gate)
        {
            _figures.Feeds++;
            if (due) _figures.Refills++;
            if (gap > half) _figures.LateFeeds++;
            if (gap > _figures.LongestGapMs) _figures.LongestGapMs = gap;
            _figures.HalfMs = half;
        }
    }

    void Load(ClipVoices voices)
    {
        Sound sound;
        fixed (short* samples = voices.Clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)voices.Clip.Samples.Length,
                SampleRate = (uint)voices.Clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        voices.Voices[0] = sound;
        for (int i = 1; i < VoicesPerClip; i++) voices.Voices[i] = Raylib.LoadSoundAlias(sound);
        voices.Loaded = true;
        _loadedClips.Add(voices);
    }

    static void Release(LoopStream loop)
    {
        if (loop.Released) return;
        loop.Released = true;
        loop.Streaming = false;
        if (!loop.Loaded) return;
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
        NativeMemory.Free(loop.WavData);
        loop.WavData = null;
    }

    enum CommandKind { MasterVolume, OneShot, PlayLoop, LoopVolume, UnloadLoop }

    readonly record struct Command(CommandKind Kind, float Volume, ClipVoices? Voices = null, LoopStream? Loop = null);

    /// <summary>The audio thread's counts: feeds of the music streams, feeds that refilled a buffer, feeds
    /// later than a half's length after the one before (when a device playing in real time could have
    /// run dry), the longest time between two feeds of a stream and a half's length, and one-shots started.</summary>
    public struct FeedFigures
    {
        public long Feeds;
        public long Refills;
        public long LateFeeds;
        public double LongestGapMs;
        public double HalfMs;
        public long OneShots;
    }

    /// <summary>A clip's sound and its aliases, taken in turn (loaded and used by the audio thread).</summary>
    sealed class ClipVoices
    {
        int _next;

        public ClipVoices(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
            Voices = new Sound[VoicesPerClip];
        }

        public RaylibAudio Owner { get; }
        public AudioClip Clip { get; }
        public Sound[] Voices { get; }
        public bool Loaded;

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

    /// <summary>A clip playing on repeat: a WAV image of it in native memory, streamed by Raylib. The game's
    /// thread owns <see cref="Playing"/>, <see cref="Unloaded"/> and <see cref="SentVolume"/>; the rest is
    /// the audio thread's.</summary>
    sealed class LoopStream
    {
        static ReadOnlySpan<byte> WavType => ".wav\0"u8;

        public LoopStream(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
        }

        public RaylibAudio Owner { get; }
        public AudioClip Clip { get; }
        public bool Playing;
        public bool Unloaded;
        public float SentVolume;

        public Music Music;
        // The stream reads from this memory while it plays; it is freed when the stream is unloaded.
        public byte* WavData;
        public bool Loaded;
        public bool Released;
        public bool Streaming;
        public long LastFeed;

        public void Load()
        {
            int dataBytes = Clip.Samples.Length * 2;
            int wavSize = 44 + dataBytes;
            WavData = (byte*)NativeMemory.Alloc((nuint)wavSize);
            var wav = new Span<byte>(WavData, wavSize);
            WriteWavHeader(wav, Clip.SampleRate, dataBytes);
            MemoryMarshal.AsBytes(Clip.Samples.AsSpan()).CopyTo(wav[44..]);
            fixed (byte* type = WavType)
                Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, WavData, wavSize);
            Music.Looping = true;
            Loaded = true;
        }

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
