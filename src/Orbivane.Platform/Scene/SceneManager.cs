namespace Orbivane.Platform;

/// <summary>
/// The scenes of the game by build index, each built in code by its builder. A load replaces the
/// active scene at the end of the frame; objects marked to survive loads stay.
/// </summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly List<(string name, Action<Engine> build)> _scenes = new();

    internal SceneManager(Engine engine) => _engine = engine;

    public int ActiveBuildIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveBuildIndex >= 0 ? _scenes[ActiveBuildIndex].name : "";
    public int SceneCount => _scenes.Count;
    public int LoadCount { get; private set; }
    internal int? PendingLoad { get; private set; }
    /// <summary>Whether a load ends with a full, blocking collection (see <see cref="EngineOptions.CollectAtSceneLoad"/>).</summary>
    internal bool CollectAfterLoad { get; init; }

    /// <summary>
    /// Called at every load with the build index, once the old scene is gone and right before the new one
    /// is built: what the new scene will find (the store, the draws) is as it is now.
    /// </summary>
    public event Action<int>? Loading;

    /// <summary>
    /// Called at every load with the build index once the new scene is built (and woken), before the load's
    /// collection: work done here for the new scene leaves its garbage to that collection.
    /// </summary>
    public event Action<int>? Built;

    /// <summary>Adds a scene at the next build index.</summary>
    public int Register(string name, Action<Engine> build)
    {
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    /// <summary>Asks for a load at the end of this frame. An index with no scene is refused with a log line.</summary>
    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            _engine.Log.Write($"Scene load refused: there is no scene with build index {buildIndex} (the game has {_scenes.Count})");
            return false;
        }
        PendingLoad = buildIndex;
        return true;
    }

    /// <summary>Loads a scene now: for the first scene, before any frame has run.</summary>
    public void LoadNow(int buildIndex)
    {
        if (!LoadScene(buildIndex)) return;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (PendingLoad is not { } index) return;
        PendingLoad = null;
        _engine.ClearSceneObjects();
        ActiveBuildIndex = index;
        LoadCount++;
        Loading?.Invoke(index);
        _scenes[index].build(_engine);
        _engine.FlushAwake();
        Built?.Invoke(index);
        if (CollectAfterLoad) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
