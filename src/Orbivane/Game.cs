using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane;

/// <summary>One game on one engine: its content, its scenes in build order, and the play scene of the current load.</summary>
public sealed class Game
{
    public Game(Engine engine, GamesService? games = null)
    {
        Engine = engine;
        Content = new GameContent();
        Games = games ?? GamesService.Offline(engine);
        // The games-service object is made once, here, and survives every scene load.
        Services = ServicesObject.Build(engine, Games);
        engine.Scenes.Register("Play", e => Play = PlaySceneBuilder.Build(e, Content, Services));
    }

    public Engine Engine { get; }
    public GameContent Content { get; }
    /// <summary>The games-service client: the local service, or an unreachable one when none was given.</summary>
    public GamesService Games { get; }
    /// <summary>The one games-service component of the game.</summary>
    public Progress.GooglePlayServices Services { get; }

    /// <summary>The objects of the play scene as last loaded (null before the first load).</summary>
    public PlayScene? Play { get; private set; }

    /// <summary>Loads the scene with this build index before the first frame.</summary>
    public void Start(int buildIndex = BuildOrder.Play) => Engine.Scenes.LoadNow(buildIndex);
}
