using System.Numerics;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Tests.Support;

/// <summary>
/// The real game on the headless host with a seeded engine and a real store in a temp dir:
/// tap or click, step frames, then look at the scene, the store and the log.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly TempDir _dir;
    readonly bool _ownsDir;

    public TestGame(ulong seed = 1, TempDir? dataDir = null, Action<PlayerPrefs>? seedStore = null, int startScene = BuildOrder.Play)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? new TempDir();
        Log = Log.Quiet();
        Prefs = PlayerPrefs.Open(_dir.Path, Log);
        seedStore?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log, Prefs = Prefs });
        Game = new Game(Engine);
        Host = new HeadlessHost(Engine);
        Game.Start(startScene);
    }

    public Engine Engine { get; }
    public Game Game { get; }
    public HeadlessHost Host { get; }
    public PlayerPrefs Prefs { get; }
    public Log Log { get; }
    public string DataDir => _dir.Path;

    public PlayScene Play => Game.Play!;
    public Core.Player Player => Play.Player;
    public Core.PlayManager Manager => Play.Manager;
    public GameObject Rocket => Play.Rocket;
    public Rigidbody2D Body => Rocket.GetComponent<Rigidbody2D>()!;
    public Vector3 RocketPosition => Rocket.Transform.Position;
    public Vector3 CameraPosition => Play.Camera.Transform.Position;

    public void Step(int frames = 1) => Host.Run(frames);

    /// <summary>A rocket tap in the next frame, and that frame run.</summary>
    public void TapAndStep()
    {
        Host.Tap();
        Host.Step();
    }

    public void Click(GameObject control)
    {
        Host.Click(control);
        Host.Step();
    }

    /// <summary>Puts the rocket (still waiting, so it stays put) at a height.</summary>
    public void PlaceRocket(float x, float y) => Rocket.Transform.Position = new Vector3(x, y, 0f);

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Dispose();
        if (_ownsDir) _dir.Dispose();
    }
}
