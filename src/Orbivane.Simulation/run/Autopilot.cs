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
    /// <summary>
    /// After this many frames (30 s) without a new height the autopilot gives the run up and stops
    /// tapping: the rocket falls out of the view and the next run begins. Without it a rocket boxed in
    /// under an obstacle it never finds a way past hovers for ever (seed 1 from frame ~61,900).
    /// </summary>
    public const int GiveUpFrames = 1800;
    /// <summary>Frames between restart presses while the game-over panel stays up.</summary>
    const int RestartRetry = 60;

    readonly Engine _engine;
    readonly Game _game;
    readonly List<Collider2D> _near = new(16);
    readonly Vector2[] _path = new Vector2[Horizon / CheckEvery];
    // The obstacles near the path: their bounding circles, and the squared distance within which a point needs the exact test.
    Vector2[] _nearCentre = new Vector2[32];
    float[] _nearReach = new float[32];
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
    /// <summary>The autopilot gave a run up at least once (it climbed no higher for <see cref="GiveUpFrames"/> frames).</summary>
    public bool GaveUp { get; private set; }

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
        if (play.Player.isWaiting)
        {
            Tap();
            return;
        }
        long still = frame - _bestAt;
        if (still > GiveUpFrames)
        {
            GaveUp = true;
            return;
        }
        if (ShouldTap(play, still > StuckFrames)) Tap();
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

        // The drift decides what the tap must do; the tap's path is only followed as far as the answer needs.
        int driftHit = FirstTrouble(start, velocity, gravity, floor, Horizon);
        if (driftHit != int.MaxValue) return FirstTrouble(start, launch, gravity, floor, driftHit) == int.MaxValue;

        // Useful: nose well up, the last launch mostly spent, and not carrying the rocket further off centre.
        if (stuck)
        {
            if (velocity.Length() >= 4f) return false;
        }
        else
        {
            if (MathF.Abs(heading) > UsefulHeading || velocity.Y > 4f) return false;
            float wall = DisplayManager.DISPLAY_RIGHT * (float)play.Walls.mapWidth * 0.55f;
            if (MathF.Abs(p.X) > wall && MathF.Sign(launch.X) == MathF.Sign(p.X) && MathF.Abs(heading) > 8f) return false;
        }
        return FirstTrouble(start, launch, gravity, floor, Horizon) == int.MaxValue;
    }

    static float NextHeading(Player player)
    {
        if (player.IsJumping) return 0f;
        float a = player.Heading + player.rotationSpeed * FrameTime;
        float limit = player.angleLimit;
        return Math.Clamp(a, -limit, limit);
    }

    /// <summary>
    /// The first frame ahead, up to <paramref name="frames"/>, at which the path meets an obstacle or drops
    /// out of the view; MaxValue if none. The world is asked once for what stands near the whole path, and
    /// each point is tested against those few shapes only.
    /// </summary>
    int FirstTrouble(Vector2 position, Vector2 velocity, float gravity, float floor, int frames)
    {
        int floorHit = int.MaxValue, points = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int f = 1; f <= frames; f++)
        {
            velocity *= Decay;
            velocity.Y += gravity * FrameTime;
            position += velocity * FrameTime;
            if (position.Y < floor)
            {
                floorHit = f;
                break;
            }
            if (f % CheckEvery != 0) continue;
            _path[points++] = position;
            min = Vector2.Min(min, position);
            max = Vector2.Max(max, position);
        }
        if (points == 0) return floorHit;
        var reach = new Vector2(Clearance);
        _engine.Physics.OverlapBox(min - reach, max + reach, _near);
        int near = 0;
        for (int i = 0; i < _near.Count; i++)
        {
            var collider = _near[i];
            if (!collider.GameObject.CompareTag("Obstacle") || !Physics2D.BoundingCircle(collider, out var centre, out float shapeReach)) continue;
            if (near == _nearCentre.Length)
            {
                Array.Resize(ref _nearCentre, near * 2);
                Array.Resize(ref _nearReach, near * 2);
            }
            _near[near] = collider;
            _nearCentre[near] = centre;
            _nearReach[near] = (shapeReach + Clearance) * (shapeReach + Clearance);
            near++;
        }
        if (near == 0) return floorHit;
        for (int i = 0; i < points; i++)
        {
            var at = _path[i];
            for (int j = 0; j < near; j++)
                if (Vector2.DistanceSquared(at, _nearCentre[j]) <= _nearReach[j] && Physics2D.OverlapsCircle(_near[j], at, Clearance))
                    return (i + 1) * CheckEvery;
        }
        return floorHit;
    }
}
