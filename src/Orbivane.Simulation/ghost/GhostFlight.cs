using System.Numerics;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Scenes;

namespace Orbivane.Ghosts;

/// <summary>
/// The ghost beside the live rocket: a translucent copy of the rocket with its player's name, put each
/// frame where the ghost's own run had its rocket in the same frame after the load of the play scene.
/// It flies only in a run built from the same draws as the ghost's (the same seed, the same field), and
/// counts only frames that advanced the game's clock, as its track does, so it keeps step with the field.
/// When its run is over it fades where it fell. It is no scene object: it touches nothing, draws nothing
/// from the game's sources and never changes the live run; a window draws its <see cref="Sprite"/>.
/// </summary>
public sealed class GhostFlight
{
    /// <summary>How opaque the ghost is while it flies.</summary>
    public const float Opacity = 0.45f;
    /// <summary>Frames the ghost takes to fade out after its game over (a second).</summary>
    public const int FadeFrames = 60;

    readonly Engine _engine;
    readonly Game _game;
    readonly Log _log;
    readonly FreeSprite[] _sprites;
    GhostTrack? _track;
    RunDraws? _loadDraws;
    bool _inPlay;
    bool _mismatchSaid;
    int _step;
    int _faded;
    PlayScene? _lookOf;
    SpriteRenderer? _look;

    public GhostFlight(Engine engine, Game game, Log log)
    {
        _engine = engine;
        _game = game;
        _log = log;
        _sprites = [Sprite];
        engine.Scenes.Loading += OnLoading;
    }

    /// <summary>A flight whose ghosts come from <paramref name="loader"/>, which hands its tracks to it.</summary>
    public static GhostFlight With(GhostLoader loader, Engine engine, Game game, Log log)
    {
        var flight = new GhostFlight(engine, game, log) { Loader = loader };
        loader.Flight = flight;
        return flight;
    }

    /// <summary>What a window draws for the ghost.</summary>
    public FreeSprite Sprite { get; } = new();
    public IReadOnlyList<FreeSprite> Sprites => _sprites;

    /// <summary>The ghost's run; null while none is loaded.</summary>
    public GhostTrack? Track
    {
        get => _track;
        set
        {
            _track = value;
            _mismatchSaid = false;
            if (value is not null) Sprite.Label.Value = value.Player;
        }
    }

    /// <summary>Asks for the ghost and rebuilds it when the player's choice changes; null when the ghost is given.</summary>
    public GhostLoader? Loader { get; init; }

    /// <summary>
    /// Leaves the ghost out of the frames (only its count of frames goes on, so it stays in step): what a
    /// frame costs without it, for the window benchmark.
    /// </summary>
    public bool Idle { get; set; }

    /// <summary>Whether the ghost flies in this frame, shown or hidden by the player (false once it faded, and in runs of another field).</summary>
    public bool Flying { get; private set; }

    /// <summary>The ghost's frame shown in the live run's latest frame (0 before its first).</summary>
    public int Step => _step;

    /// <summary>Whether this load of the play scene was built from the same draws as the ghost's run.</summary>
    public bool Matches => _track is { } t && _loadDraws is { } d && t.Draws == d;

    /// <summary>The draws at the first load of the play scene in this game: the day's field, in a daily climb.</summary>
    public RunDraws? FirstDraws { get; private set; }

    void OnLoading(int buildIndex)
    {
        _inPlay = buildIndex == BuildOrder.Play;
        _loadDraws = _inPlay ? RunDraws.Of(_engine) : null;
        if (_inPlay) FirstDraws ??= _loadDraws;
        _step = 0;
        _faded = 0;
        _mismatchSaid = false;
    }

    /// <summary>Call right after each frame: moves the ghost to its pose of the frame, or fades it.</summary>
    public void AfterFrame()
    {
        Loader?.Update();
        Flying = false;
        Sprite.Visible = false;
        if (!_inPlay || _game.Play is not { } play) return;
        if (_engine.Time.DeltaTime > 0f) _step++;
        if (_track is not { } track || Idle) return;
        if (!Matches)
        {
            if (!_mismatchSaid) _log.Write("No ghost in this run: it is not on the field of the ghost's run");
            _mismatchSaid = true;
            return;
        }
        float opacity = Opacity;
        if (_step > track.Frames)
        {
            _faded++;
            opacity = Opacity * (1f - (float)_faded / FadeFrames);
            if (opacity <= 0f) return;
        }
        Flying = true;
        if (GhostSettings.Hidden(_engine.Prefs)) return;
        if (_lookOf != play)
        {
            _lookOf = play;
            _look = play.Rocket.GetComponent<SpriteRenderer>();
        }
        var (x, y, degrees) = track.Pose(_step);
        var scale = play.Rocket.Transform.LossyScale;
        Sprite.Sprite = _look?.Sprite;
        Sprite.Position = new Vector2(x, y);
        Sprite.Rotation = degrees;
        Sprite.Scale = new Vector2(scale.X, scale.Y);
        Sprite.Color = (_look?.Color ?? Color.White).WithAlpha(opacity);
        Sprite.Label.Color = Color.White.WithAlpha(opacity);
        Sprite.Visible = true;
    }
}
