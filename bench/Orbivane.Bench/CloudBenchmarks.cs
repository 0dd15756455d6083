using BenchmarkDotNet.Attributes;
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Bench;

/// <summary>
/// The games service's database, in a throwaway cloud dir: the commit of a saved game (the record the game
/// writes after a run, 24 fields) and a leaderboard submit that raises the player's best every call, so
/// each call really writes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CloudBenchmarks
{
    const string Player = "bench";

    string _dir = "";
    GamesCloud _cloud = null!;
    byte[] _record = [];
    long _score;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orbivane-bench-cloud-").FullName;
        _cloud = GamesCloud.Open(_dir, Log.Quiet());
        _cloud.EnsurePlayer(Player);
        _cloud.OpenSave(Player, "SaveGames");
        using var store = new StoreDir();
        StoredRecord.BestScore.Set(store.Prefs, 172);
        StoredRecord.Tokens.Set(store.Prefs, 88);
        StoredRecord.Level.Set(store.Prefs, 9);
        _record = CloudRecord.ToBytes(CloudRecord.Build(RecordValues.FromStore(store.Prefs)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cloud.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public SavedGameMeta CommitSavedGame() => _cloud.CommitSave(Player, "SaveGames", _record);

    [Benchmark]
    public void SubmitScore() => _cloud.SubmitScore(GamesSettings.ScoreLeaderboardId, Player, ++_score);

    /// <summary>A store in a temp dir, only to build a record from.</summary>
    sealed class StoreDir : IDisposable
    {
        readonly string _path = Directory.CreateTempSubdirectory("orbivane-bench-store-").FullName;

        public StoreDir() => Prefs = PlayerPrefs.Open(_path, Log.Quiet());

        public PlayerPrefs Prefs { get; }

        public void Dispose()
        {
            Prefs.Dispose();
            Directory.Delete(_path, recursive: true);
        }
    }
}
