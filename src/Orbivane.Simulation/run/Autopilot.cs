using System.Numerics;
using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Run;

/// <summary>
/// A built-in player (the demo mode in the window, long soak runs headless). Before each frame it looks
/// ahead: it follows where a launch at the coming heading would carry the rocket and where the rocket
/// goes without one, asks the physics world for obstacles along both paths, and taps when launching is
/// safe and either useful (nose well up, the last launch spent) or needed (doing nothing runs into an
/// obstacle or out of the view). After a game over it presses restart once the panel shows.
/// Deterministic: it draws no random numbers, so a seeded run with the autopilot replays exactly.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Frames followed ahead, and how often along them the world is asked.</summary>
    const int Horizon = 40, CheckEvery = 2;
    /// <summary>Clearance asked for around the rocket's centre (its box is 0.37 × 1.08).</summary>
    const float Clearance = 0.75f;
    const float Launch = 13f, Decay = 0.93f, FrameTime = 1f / 60f;
    /// <summary>Launches are made with the nose at most this far from straight up, unless one is needed.</summary>
    const float UsefulHeading = 35f;
    /// <summary>After this many frames without a new height the autopilot also launches sideways, to get round what blocks it.</summary>
    const int StuckFrames = 240;
    /// <summary>Frames between restart presses while the game-over panel stays up.</summary>
    const int RestartRetry = 60;

    readonly Engine _engine;
    readonly Game _game;
    readonly List<Collider2D> _hits = new(16);
    PlayManager? _restartPressedFor;
    PlayManager? _climbOf;
    float _bestHeight;
    long _bestAt;
    long _restartPressedAt;

    public Autopilot(Engine engine, Game game)
    {
        _engine = engine;
        _game = game;
    }

    /// <summary>Taps launched and restarts pressed so far.</summary>
    public int Taps { get; private set; }
    public int Restarts { get; private set; }

    /// <summary>Decides this frame's input; call right before the frame runs.</summary>
    public void BeforeFrame(long frame)
    {
        var play = _game.Play;
        if (play is null) return;
        if (play.Manager.IsGameOver)
        {
            PressRestart(play, frame);
            return;
        }
        if (!play.Rocket.ActiveSelf || _engine.Time.TimeScale == 0f) return;
        float height = play.Rocket.Transform.Position.Y;
        if (_climbOf != play.Manager || height > _bestHeight + 0.5f)
        {
            _climbOf = play.Manager;
            _bestHeight = height;
            _bestAt = frame;
        }
        bool stuck = frame - _bestAt > StuckFrames;
        if (play.Player.isWaiting || ShouldTap(play, stuck)) Tap();
    }

    void Tap()
    {
        _engine.Input.QueueTap();
        Taps++;
    }

    void PressRestart(PlayScene play, long frame)
    {
        if (!play.Ui.GameOverPanel.ActiveInHierarchy) return;
        if (_restartPressedFor == play.Manager && frame - _restartPressedAt < RestartRetry) return;
        _restartPressedFor = play.Manager;
        _restartPressedAt = frame;
        _engine.Input.QueuePointer(UiSystem.CenterOf(play.Ui.RestartButton));
        Restarts++;
    }

    bool ShouldTap(PlayScene play, bool stuck)
    {
        var player = play.Player;
        var body = play.Rocket.GetComponent<Rigidbody2D>()!;
        var p = play.Rocket.Transform.Position;
        var start = new Vector2(p.X, p.Y);
        var velocity = body.Velocity;
        float gravity = _engine.Physics.Gravity.Y * body.GravityScale;
        float floor = _engine.MainCamera!.Transform.Position.Y - DisplayManager.DISPLAY_HEIGHT * 0.5f + 1.2f;

        // The heading the tap would launch at: the swing moves before the tap in the coming frame.
        float heading = player.IsSynthed ? 0f : NextHeading(player);
        float r = heading * MathF.PI / 180f;
        var launch = new Vector2(-Launch * MathF.Sin(r), Launch * MathF.Cos(r));

        int tapHit = FirstTrouble(start, launch, gravity, floor);
        int driftHit = FirstTrouble(start, velocity, gravity, floor);
        bool tapSafe = tapHit == int.MaxValue;
        bool driftSafe = driftHit == int.MaxValue;

        if (!driftSafe) return tapSafe || tapHit > driftHit;
        if (!tapSafe) return false;

        // Useful: nose well up, the last launch mostly spent, and not carrying the rocket further off centre.
        if (stuck) return velocity.Length() < 4f;
        if (MathF.Abs(heading) > UsefulHeading || velocity.Y > 4f) return false;
        float wall = DisplayManager.DISPLAY_RIGHT * (float)play.Walls.mapWidth * 0.55f;
        if (MathF.Abs(p.X) > wall && MathF.Sign(launch.X) == MathF.Sign(p.X) && MathF.Abs(heading) > 8f) return false;
        return true;
    }

    static float NextHeading(Player player)
    {
        if (player.IsJumping) return 0f;
        float a = player.Heading + player.rotationSpeed * FrameTime;
        float limit = player.angleLimit;
        return Math.Clamp(a, -limit, limit);
    }

    /// <summary>The first frame ahead at which the path meets an obstacle or drops out of the view; MaxValue if none.</summary>
    int FirstTrouble(Vector2 position, Vector2 velocity, float gravity, float floor)
    {
        for (int f = 1; f <= Horizon; f++)
        {
            velocity *= Decay;
            velocity.Y += gravity * FrameTime;
            position += velocity * FrameTime;
            if (position.Y < floor) return f;
            if (f % CheckEvery == 0 && HitsObstacle(position)) return f;
        }
        return int.MaxValue;
    }

    bool HitsObstacle(Vector2 at)
    {
        _engine.Physics.OverlapCircle(at, Clearance, _hits);
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].GameObject.CompareTag("Obstacle")) return true;
        return false;
    }
}
