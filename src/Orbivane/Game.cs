using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane;

/// <summary>One game on one engine: its content, its scenes in build order, and the play scene of the current load.</summary>
public sealed class Game
{
    public Game(Engine engine)
    {
        Engine = engine;
        Content = new GameContent();
        engine.Scenes.Register("Play", e => Play = PlaySceneBuilder.Build(e, Content));
    }

    public Engine Engine { get; }
    public GameContent Content { get; }

    /// <summary>The objects of the play scene as last loaded (null before the first load).</summary>
    public PlayScene? Play { get; private set; }

    /// <summary>Loads the scene with this build index before the first frame.</summary>
    public void Start(int buildIndex = BuildOrder.Play) => Engine.Scenes.LoadNow(buildIndex);
}
