using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Bench;

/// <summary>The real game on a seeded engine over a store in a temp dir, in its play scene, for benchmarks.</summary>
public sealed class BenchGame : IDisposable
{
    readonly string _dir;

    public BenchGame(ulong seed)
    {
        _dir = Path.Combine(Path.GetTempPath(), "orbivane-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        Prefs = PlayerPrefs.Open(_dir, Log.Quiet());
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Quiet(), Prefs = Prefs });
        Game = new Game(Engine);
        Game.Start(BuildOrder.Play);
    }

    public PlayerPrefs Prefs { get; }
    public Engine Engine { get; }
    public Game Game { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
