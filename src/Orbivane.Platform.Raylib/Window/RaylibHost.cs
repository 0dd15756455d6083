using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Orbivane.Platform;

/// <summary>
/// The game in a Raylib window.
///
/// Each loop iteration (scheduled by <see cref="FrameLoop"/>):
///   1. presses of this iteration are gathered (left mouse, a new touch, Space, Enter, the gamepad's A);
///      Escape, letter keys and a lost focus go to the engine's input; F11 and Alt+Enter switch fullscreen
///   2. the real time since the last iteration goes into a fixed-step clock, which says how many
///      1/60 s frames are due (at most 4; a longer stall is dropped)
///   3. for each due frame: the gathered presses are queued (into the first one only), then the frame
///      runs with its hooks around it (<see cref="FrameHooks"/>: before, the engine's frame, after)
///   4. the canvas (540 × 960 logical pixels) is drawn into a render texture, then scaled onto the
///      window with letterbox bars in the camera's background colour (straight into the window when it
///      is exactly the canvas's size)
/// The loop ends on the window's close button, SIGTERM or SIGINT (closing cleanly), or after the
/// number of frames asked for. Escape does not close the window.
/// </summary>
public sealed class RaylibHost : IDisposable, ILoopSteps
{
    /// <summary>The log line of a run without a sound device.</summary>
    public const string NoAudioLine = RaylibAudio.NoDeviceLine;

    readonly Engine _engine;
    readonly RaylibFont _font;
    readonly RaylibRenderer _renderer;
    readonly SpritesAhead _spritesAhead;
    readonly Action<int> _sceneBuilt;

    /// <summary>World sprites the last picture had to consider, and those of them left out as wholly off the canvas.</summary>
    public (int Sprites, int OffCanvas) LastSpriteCounts => (_renderer.LastSpriteCount, _renderer.LastCulledCount);

    /// <summary>Sprites drawn over the world that are no scene objects (the ghost of a daily climb); null for none.</summary>
    public IReadOnlyList<FreeSprite>? FreeSprites
    {
        get => _renderer.FreeSprites;
        set => _renderer.FreeSprites = value;
    }
    readonly RaylibAudio? _audio;
    RenderTexture2D _canvas;
    bool _hasCanvas;
    readonly FrameLoop _loop = new(new StopwatchTimeSource(), new FixedStepClock(Time.FrameStep, maxCatchUp: 4));
    readonly WindowPresses _presses;
    readonly WindowMode _mode = new();
    readonly List<PosixSignalRegistration> _signals = new(2);
    volatile bool _stopRequested;
    int _maxLoopsPerSecond;
    Letterbox _box;
    FrameHooks _hooks;
    bool _disposed;

    /// <summary>
    /// Starts the work a window needs that does not need the window itself (finding and rasterising the
    /// font), so a caller can begin it at process start and hand it to the host later.
    /// </summary>
    public static WindowWarmup BeginWarmup() => new(Task.Run(RaylibFont.Rasterise));

    public RaylibHost(Engine engine, WindowOptions options, WindowWarmup? warmup = null)
        : this(Task.FromResult(engine), engine.Screen, options, warmup)
    {
    }

    /// <summary>
    /// Opens the window at once and only then waits for the engine, which the caller builds meanwhile on
    /// another thread (the store, the sounds and the scene need no window): the start-up's work and the
    /// window's opening overlap. A failed build is thrown here with the window still open: the caller says
    /// why in it (<see cref="MessageWindow.Show"/>) or closes it (<see cref="MessageWindow.CloseIfOpen"/>).
    /// A process never opens a second window after closing one: the graphics library's functions it found
    /// for the first stay in place, and point into a driver that may since have been unloaded.
    /// </summary>
    public RaylibHost(Task<Engine> building, Screen screen, WindowOptions options, WindowWarmup? warmup = null)
    {
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException(problem);
        int width = screen.Width, height = screen.Height;
        var prepareFont = (warmup ?? BeginWarmup()).Font;

        // Raylib writes its own lines to stdout, which is the game's log: only its errors are let through, and
        // its warnings while the window opens, where a failed opening ends the process with its reason.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        WindowOpening.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(width / 4, height / 4);
        if (options.Size is { } size) PlaceOnMonitor(size.Width, size.Height);
        else FitToMonitor(width, height);
        if (options.Offset != (0, 0))
        {
            var at = Raylib.GetWindowPosition();
            Raylib.SetWindowPosition((int)at.X + options.Offset.X, (int)at.Y + options.Offset.Y);
        }
        if (options.Fullscreen) _mode.Enter();
        MaxLoopsPerSecond = 240;

        // What needs the window but not the engine is done before waiting for it (the engine's build is often
        // still under way when the window is open): the sound device opens on the audio thread meanwhile, and
        // the icons, the font's texture and the renderer's first atlas page are made here.
        var audio = RaylibAudio.Opening();
        RaylibFont? font = null;
        RaylibRenderer? renderer = null;
        Engine engine;
        try
        {
            if (options.Icons is { } icons) WindowIcons.Set(icons.GetAwaiter().GetResult());
            font = RaylibFont.Load(prepareFont.GetAwaiter().GetResult());
            renderer = new RaylibRenderer(font) { ShowColliders = options.ShowColliders };
            engine = building.GetAwaiter().GetResult();
        }
        catch
        {
            audio.Dispose();
            renderer?.Dispose();
            font?.Dispose();
            throw;
        }
        _font = font;
        _engine = engine;
        _renderer = renderer;
        _renderer.Attach(engine);
        if (_font.IsBuiltIn) engine.Log.Write(RaylibFont.BuiltInFontLine);
        if (audio.WaitUntilOpen()) _audio = audio;
        else
        {
            audio.Dispose();
            engine.Log.Write(NoAudioLine);
        }
        _presses = new WindowPresses(engine.Input, reportFocusLoss: options.ReportFocusLoss);

        _spritesAhead = new SpritesAhead(_renderer);
        _spritesAhead.SceneBuilt(engine, wait: false);
        _sceneBuilt = _ =>
        {
            _spritesAhead.SceneBuilt(engine, wait: true);
            // What the window's threads freed during the last scene goes back to the system (about 1–1.6 ms).
            NativeHeap.Trim();
        };
        engine.Scenes.Built += _sceneBuilt;

        if (_audio is not null) engine.Audio.Backend = _audio;
        if (options.Mute) engine.Audio.ListenerVolume = 0f;
        else engine.Audio.Backend.SetMasterVolume(engine.Audio.ListenerVolume);

        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // close the window and the store properly instead of dying here
                    _stopRequested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public Engine Engine => _engine;

    /// <summary>Whether sound goes to a device (false: playing silently).</summary>
    public bool HasSound => _audio is not null;

    /// <summary>The sound device's backend, or null when playing silently.</summary>
    public RaylibAudio? Audio => _audio;

    /// <summary>The font file the texts are drawn with, or null for Raylib's built-in font.</summary>
    public string? FontPath => _font.Path;

    /// <summary>Simulated frames since the host opened (the number of the last frame run).</summary>
    public long FramesRun => _loop.FramesRun;

    /// <summary>Loop iterations (rendered frames) since the host opened.</summary>
    public long LoopsRun => _loop.LoopsRun;

    /// <summary>
    /// Upper bound on loop iterations per second, so that a loop without vsync (a virtual display) does not
    /// spin; 0 removes it. It never slows the game: frames are due by real time whatever the loop's rate.
    /// </summary>
    public int MaxLoopsPerSecond
    {
        get => _maxLoopsPerSecond;
        set
        {
            _maxLoopsPerSecond = Math.Max(0, value);
            Raylib.SetTargetFPS(_maxLoopsPerSecond);
        }
    }

    /// <summary>Asks the loop to end after the current iteration (what SIGTERM does).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Runs until the window is closed, SIGTERM/SIGINT arrives, or <paramref name="maxFrames"/> simulated frames have run,
    /// each with <paramref name="hooks"/> around it (frames numbered from 1 since the host opened, so scripted taps queued
    /// before frame n land in frame n). Returns the number of frames this call ran.
    /// </summary>
    public long Run(long? maxFrames, FrameHooks hooks = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _hooks = hooks;
        try
        {
            return _loop.Run(this, maxFrames);
        }
        finally
        {
            _hooks = default;
        }
    }

    bool ILoopSteps.StopRequested => _stopRequested || Raylib.WindowShouldClose();

    void ILoopSteps.Gather()
    {
        if (_presses.Gather(FitCanvas())) _mode.Toggle();
        // Fitted again after the presses: a switch of fullscreen shows in this iteration's picture.
        _box = FitCanvas();
    }

    Letterbox FitCanvas() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _engine.Screen.Width, _engine.Screen.Height);

    /// <summary>Whether the window is fullscreen now (F11 and Alt+Enter switch it).</summary>
    public bool IsFullscreen => _mode.IsFullscreen;

    void ILoopSteps.RunFrame(long frame, bool firstInIteration)
    {
        if (firstInIteration) _presses.QueueInto(_engine.Input);
        _hooks.RunFrame(_engine, frame);
    }

    void ILoopSteps.Render()
    {
        Render(_box);
        if (_loop.LoopsRun == 0) ReportFirstFrame();
        else _spritesAhead.LoadSome();
    }

    /// <summary>How long the player waited for a picture: from the process's start to the first frame on screen.</summary>
    void ReportFirstFrame()
    {
        // The picture's time is taken before the process's start is looked up, which costs a moment of its own.
        var shown = DateTime.UtcNow;
        FirstFrameAfter = shown - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // What it drew, so a bare program can be given the same picture to time against.
        _engine.Log.Write($"First frame shown {FirstFrameAfter.TotalMilliseconds:F0} ms after start ({_renderer.LastSpriteCount} sprites, {_renderer.LastUiCount} UI elements)");
    }

    /// <summary>Time from the process's start to the first frame on screen.</summary>
    public TimeSpan FirstFrameAfter { get; private set; }

    void Render(in Letterbox box)
    {
        if (!box.IsOneToOne) RenderCanvas();
        Raylib.BeginDrawing();
        DrawWindow(box);
        Raylib.EndDrawing();
    }

    /// <summary>Draws the window's picture between BeginDrawing and EndDrawing; the canvas texture is ready unless the window is one to one.</summary>
    void DrawWindow(in Letterbox box)
    {
        if (box.IsOneToOne)
        {
            // The window is exactly the canvas: draw straight into it and skip the copy.
            _renderer.DrawCanvas();
            return;
        }

        // Only the bars need clearing: the canvas is opaque and is copied over its part without blending,
        // which matters with a software renderer (a full-window clear and blend are a good part of a frame).
        // The bars take the scene's background colour, so the canvas's edges melt into them.
        if (box.HasBars) Raylib.ClearBackground(RaylibRenderer.ToRaylib(BarColor(_engine)));
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored bottom-up: a negative source height turns the canvas the right way up.
        var source = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
        Raylib.DrawTexturePro(_canvas.Texture, source, box.Destination, Vector2.Zero, 0f, RColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>One frame with nothing in it, cleared and presented: the floor under what a frame of the game costs.</summary>
    public void PresentEmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndDrawing();
    }

    /// <summary>The letterbox bars' colour: the main camera's background (it changes as the climb goes on), opaque; black without a camera.</summary>
    public static Color BarColor(Engine engine) => (engine.MainCamera?.BackgroundColor ?? Color.Black).WithAlpha(1f);

    void RenderCanvas()
    {
        // Made at its first use: a window of exactly the canvas's size draws straight into itself and needs none.
        if (!_hasCanvas)
        {
            _canvas = Raylib.LoadRenderTexture(_engine.Screen.Width, _engine.Screen.Height);
            Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
            _hasCanvas = true;
        }
        Raylib.BeginTextureMode(_canvas);
        _renderer.DrawCanvas();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Writes the canvas (Screen.Width × Screen.Height, right way up) as a PNG. The scene is drawn again
    /// into the canvas texture for it; nothing has moved since the last loop, so it is the picture last shown.
    /// </summary>
    public void SaveScreenshot(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RenderCanvas();
        var full = Path.GetFullPath(pngPath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes the whole window as a PNG (its own size: letterbox bars and the scaled canvas), drawn again
    /// as it was last shown and read back before it is presented.
    /// </summary>
    public void SaveWindowScreenshot(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var full = Path.GetFullPath(pngPath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var box = FitCanvas();
        if (!box.IsOneToOne) RenderCanvas();
        Raylib.BeginDrawing();
        DrawWindow(box);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the window screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Gives the window a size asked for and centres it on its monitor (at its top-left corner when it is larger).</summary>
    static void PlaceOnMonitor(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - width) / 2), Math.Max(0, (mh - height) / 2));
    }

    /// <summary>Fits the first window inside a monitor smaller than the canvas, keeping its shape.</summary>
    static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (mw >= width && mh >= height)) return;
        float scale = MathF.Min(mw * 0.9f / width, mh * 0.9f / height);
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
        if (_audio is not null)
        {
            if (ReferenceEquals(_engine.Audio.Backend, _audio)) _engine.Audio.Backend = new SilentAudio();
            _audio.Dispose();
        }
        _engine.Scenes.Built -= _sceneBuilt;
        _renderer.Dispose();
        _font.Dispose();
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
    }
}
