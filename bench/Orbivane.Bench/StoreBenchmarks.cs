using BenchmarkDotNet.Attributes;
using Orbivane.Platform;

namespace Orbivane.Bench;

/// <summary>
/// The preferences store: a write as the game's frame pays for it (the cache and the hand-off to the
/// writer thread), the same write waited for until the writer has committed it (upsert of one key,
/// alternating values so every call really writes), and the cached read the game does every frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreBenchmarks
{
    string _dir = "";
    PlayerPrefs _prefs = null!;
    int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orbivane-bench-").FullName;
        _prefs = PlayerPrefs.Open(_dir, Log.Quiet());
        _prefs.SetInt("BestScore", 1);
        _prefs.SetFloat("volume", 0.5f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _prefs.SetInt("BestScore", _flip ^= 1);

    [Benchmark]
    public bool SetIntCommitted()
    {
        _prefs.SetInt("BestScore", _flip ^= 1);
        return _prefs.Flush(TimeSpan.FromSeconds(30));
    }

    [Benchmark]
    public void SetFloat() => _prefs.SetFloat("volume", (_flip ^= 1) == 0 ? 0.25f : 0.75f);

    [Benchmark]
    public int GetInt() => _prefs.GetInt("BestScore");
}
