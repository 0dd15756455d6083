namespace Orbivane.Replays;

/// <summary>Folders removed when the run that used them is over.</summary>
sealed class ThrowawayDirs(params string[] dirs) : IDisposable
{
    public void Dispose() => ReplayStore.Remove(dirs);
}
