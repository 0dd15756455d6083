using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Orbivane.Field;
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Scenes;

namespace Orbivane.Bench;

/// <summary>
/// A headless play-scene frame high in the climb, with three full groups of the busiest list around the
/// rocket (spinning bars, orbiting moons, asteroids, sinking tokens): every obstacle turns and every
/// pickup sinks each frame. The rocket hovers in flight and takes part in no contact, so the frames are
/// steady and must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FieldBenchmarks
{
    /// <summary>Refuses every contact: the rocket flies through the field untouched while the benchmark runs.</summary>
    sealed class Untouchable : IContactFilter
    {
        public bool AcceptsContact(Collider2D self, Collider2D other) => false;
    }

    BenchGame _bench = null!;
    Engine _engine = null!;
    Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchGame(seed: 5);
        _engine = _bench.Engine;
        _game = _bench.Game;
        _engine.Input.QueueTap();
        _engine.RunFrame();
        var rocket = _game.Play!.Rocket;
        rocket.GetComponent<BoxCollider2D>()!.ContactFilter = new Untouchable();
        var body = rocket.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0f;
        // Up to score 560 (LaniakeaSupercluster), a few groups at a time, so every group on the way is made and removed.
        while (rocket.Transform.Position.Y < 1120f)
        {
            rocket.Transform.Position += new Vector3(0f, 12f, 0f);
            body.Velocity = Vector2.Zero;
            _engine.RunFrame();
        }
        // Hover where nothing can reach the rocket (bars sweep a circle, tokens sink): then it begins no contact.
        rocket.Transform.Position = ClearSpot(1121f);
        rocket.GetComponent<BoxCollider2D>()!.ContactFilter = null;
        for (int i = 0; i < 120; i++)
        {
            body.Velocity = Vector2.Zero;
            _engine.RunFrame();
        }
        if (!rocket.ActiveSelf) throw new InvalidOperationException("the rocket ended its run before the benchmark began");
        var spawner = _engine.Find("ObstacleManager")!.GetComponent<PlanetSpawner>()!;
        if (spawner.LastList != FieldList.LaniakeaSupercluster) throw new InvalidOperationException($"the field holds {spawner.LastList}, not the busiest list");
    }

    Vector3 ClearSpot(float height)
    {
        var hits = new List<Collider2D>();
        for (float y = height - 4f; y <= height + 6f; y += 0.5f)
            for (float x = -9f; x <= 9f; x += 0.5f)
            {
                _engine.Physics.OverlapCircle(new Vector2(x, y), 3.5f, hits);
                if (hits.Count == 1 && hits[0].GameObject == _game.Play!.Rocket) return new Vector3(x, y, 0f);
                if (hits.Count == 0) return new Vector3(x, y, 0f);
            }
        throw new InvalidOperationException("no clear place to hover in the field");
    }

    [Benchmark]
    public void FieldFrameMidClimb() => _engine.RunFrame(Time.FrameStep);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}

/// <summary>
/// A long autopilot run (many runs, restarts included): the live scene objects and the managed heap after
/// a full collection, at 10,000 and 100,000 frames, printed for the record; the heap must not grow.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class FieldSoakBenchmarks
{
    [Benchmark]
    public void AutopilotHundredThousandFrames()
    {
        using var bench = new BenchGame(seed: 1);
        var engine = bench.Engine;
        var game = bench.Game;
        var pilot = new Autopilot(engine, game);
        long heapAt10k = 0;
        for (long frame = 1; frame <= 100_000; frame++)
        {
            pilot.BeforeFrame(frame);
            engine.RunFrame(Time.FrameStep);
            if (frame == 10_000 || frame == 100_000)
            {
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (frame == 10_000) heapAt10k = heap;
                Console.WriteLine($"// soak frame {frame}: objectsAlive {engine.ObjectCount}, heapBytes {heap}, restarts {pilot.Restarts}");
            }
        }
        long final = GC.GetTotalMemory(forceFullCollection: true);
        if (final > heapAt10k * 2) throw new InvalidOperationException($"the heap grew from {heapAt10k} to {final} bytes");
    }
}
