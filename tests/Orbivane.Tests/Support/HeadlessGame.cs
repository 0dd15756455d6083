using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Tests.Support;

/// <summary>
/// The real game started on the headless host: a quiet log, a real store in a data dir (seeded first when
/// asked), a seeded engine over it and the game with a games service of the harness's making or the offline one.
/// The test harnesses are built on it; disposing it ends the app and closes the service's cloud and the store.
/// </summary>
public abstract class HeadlessGame : IDisposable
{
    protected HeadlessGame(string dataDir, ulong seed, Action<PlayerPrefs>? seedStore, int startScene,
        Func<Engine, GamesService>? games = null)
    {
        DataDir = dataDir;
        Log = Log.Quiet();
        Prefs = PlayerPrefs.Open(dataDir, Log);
        seedStore?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log, Prefs = Prefs });
        Game = new Game(Engine, games?.Invoke(Engine));
        Host = new HeadlessHost(Engine);
        Game.Start(startScene);
    }

    public string DataDir { get; }
    public Log Log { get; }
    public PlayerPrefs Prefs { get; }
    public Engine Engine { get; }
    public Game Game { get; }
    public HeadlessHost Host { get; }

    public PlayScene Play => Game.Play!;

    public void Step(int frames = 1) => Host.Run(frames);

    public virtual void Dispose()
    {
        Engine.Dispose();
        Game.Games.Cloud?.Dispose();
        Prefs.Dispose();
    }
}
