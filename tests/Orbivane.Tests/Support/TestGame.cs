using System.Numerics;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Tests.Support;

/// <summary>
/// The real game on the headless host with a seeded engine and a real store in a temp dir:
/// tap or click, step frames, then look at the scene, the store and the log.
/// </summary>
public sealed class TestGame : HeadlessGame
{
    readonly TempDir _dir;
    readonly bool _ownsDir;

    public TestGame(ulong seed = 1, TempDir? dataDir = null, Action<PlayerPrefs>? seedStore = null, int startScene = BuildOrder.Play)
        : this(dataDir ?? new TempDir(), dataDir is null, seed, seedStore, startScene)
    {
    }

    TestGame(TempDir dir, bool ownsDir, ulong seed, Action<PlayerPrefs>? seedStore, int startScene)
        : base(dir.Path, seed, seedStore, startScene)
    {
        _dir = dir;
        _ownsDir = ownsDir;
    }

    public Core.Player Player => Play.Player;
    public Core.PlayManager Manager => Play.Manager;
    public GameObject Rocket => Play.Rocket;
    public Rigidbody2D Body => Rocket.GetComponent<Rigidbody2D>()!;
    public Vector3 RocketPosition => Rocket.Transform.Position;
    public Vector3 CameraPosition => Play.Camera.Transform.Position;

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

    public override void Dispose()
    {
        base.Dispose();
        if (_ownsDir) _dir.Dispose();
    }
}
