namespace Orbivane.Platform;

public sealed class EngineOptions
{
    public ulong? Seed { get; init; }
    public Log? Log { get; init; }
    public PlayerPrefs? Prefs { get; init; }
    public IAudioBackend? Audio { get; init; }
    public Screen? Screen { get; init; }
    /// <summary>
    /// Collect the managed heap at the end of every scene load, once the old scene is gone and the new one
    /// is built: the garbage of a run goes at the restart, not with a pause while the next rocket flies.
    /// </summary>
    public bool CollectAtSceneLoad { get; init; }
}
