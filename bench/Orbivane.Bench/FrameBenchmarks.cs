using BenchmarkDotNet.Attributes;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Bench;

/// <summary>
/// A headless play-scene frame in the middle of a run (the rocket in flight, swinging, the score and the
/// labels updating, the camera following), against a bare physics step of the same bodies.
/// A steady frame creates no object and begins no contact, so it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    BenchGame _bench = null!;
    Engine _engine = null!;
    Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchGame(seed: 3);
        _engine = _bench.Engine;
        _game = _bench.Game;
        // Into the run: a few taps to climb, then the rocket hovers (no gravity) so every later frame is alike.
        for (int i = 0; i < 120; i++)
        {
            if (i % 12 == 1) _engine.Input.QueueTap();
            _engine.RunFrame();
        }
        _game.Play!.Rocket.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        for (int i = 0; i < 120; i++) _engine.RunFrame();
        if (!_game.Play.Rocket.ActiveSelf) throw new InvalidOperationException("the rocket fell out before the benchmark began");
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStep() => _engine.Physics.Step(_engine.Time.FixedDeltaTime);

    [Benchmark]
    public void PlaySceneFrame() => _engine.RunFrame(Time.FrameStep);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
