using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane;

/// <summary>One game on one engine: its content, its scenes in build order, and the play scene of the current load.</summary>
public sealed class Game
{
    public Game(Engine engine, GamesService? games = null, AdService? ads = null, UrlOpener? opener = null, GameSettings? settings = null, Replays.LastRunReplay? lastRun = null)
    {
        Engine = engine;
        LastRun = lastRun;
        Content = new GameContent();
        Games = games ?? GamesService.Offline(engine);
        Settings = settings ?? GameSettings.Defaults;
        Ads = ads ?? new AdService(engine, new AdServiceOptions());
        Opener = opener ?? UrlOpener.LogOnly(engine.Log);
        // The games-service object is made once, here, and survives every scene load. It also carries
        // the links and starts the ad service; the music and the test ad's overlay live as long.
        Services = ServicesObject.Build(engine, Games);
        App = PersistentObjects.Build(engine, Content, Services, Ads, Opener, Settings);
        Register(BuildOrder.Opening, "Opening", e => Opening = OpeningSceneBuilder.Build(e, Content, App));
        Register(BuildOrder.Play, "Play", e => Play = PlaySceneBuilder.Build(e, Content, Services, App, LastRun, IsReplay));
        Register(BuildOrder.Extras, "Extras", e => Extras = ExtrasSceneBuilder.Build(e, Content, App, Services));
        if (Engine.Scenes.SceneCount != BuildOrder.Count) throw new InvalidOperationException($"{Engine.Scenes.SceneCount} scenes registered, not {BuildOrder.Count}");
    }

    void Register(int buildIndex, string name, Action<Engine> build)
    {
        int index = Engine.Scenes.Register(name, e =>
        {
            // Only the scene being loaded has objects to look at.
            Opening = null;
            Play = null;
            Extras = null;
            build(e);
        });
        if (index != buildIndex) throw new InvalidOperationException($"scene '{name}' registered at build index {index}, not {buildIndex}");
    }

    public Engine Engine { get; }

    /// <summary>A recording played back: the screens say so, and the pause button (which a replay never obeys) is a ghost.</summary>
    public bool IsReplay { get; init; }
    /// <summary>The game-over panel's Replay of the last run, when this game offers one (a window).</summary>
    public Replays.LastRunReplay? LastRun { get; }
    public GameContent Content { get; }
    /// <summary>The games-service client: the local service, or an unreachable one when none was given.</summary>
    public GamesService Games { get; }
    /// <summary>The one games-service component of the game.</summary>
    public Progress.GooglePlayServices Services { get; }
    public GameSettings Settings { get; }
    /// <summary>The local ad service in test mode.</summary>
    public AdService Ads { get; }
    /// <summary>Opens the outside links (headless: only logs them).</summary>
    public UrlOpener Opener { get; }
    /// <summary>The front end's objects that live as long as the game: music, links, the ad service's start and overlay.</summary>
    public AppObjects App { get; }

    /// <summary>The objects of the opening scene while it is loaded.</summary>
    public OpeningScene? Opening { get; private set; }
    /// <summary>The objects of the extras scene while it is loaded.</summary>
    public ExtrasScene? Extras { get; private set; }

    /// <summary>The objects of the play scene while it is loaded.</summary>
    public PlayScene? Play { get; private set; }

    /// <summary>Loads the scene with this build index before the first frame.</summary>
    public void Start(int buildIndex = BuildOrder.Opening) => Engine.Scenes.LoadNow(buildIndex);
}
