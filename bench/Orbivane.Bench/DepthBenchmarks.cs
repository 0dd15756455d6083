using BenchmarkDotNet.Attributes;
using Orbivane.Diagnostics;
using Orbivane.Platform;
using Orbivane.Scenes;

namespace Orbivane.Bench;

/// <summary>
/// The headless play-scene frame at three depths of the climb (25, 44 and 51 bodies in the world), against
/// the bare physics step of the same bodies in the same run: the frame's own physics (the frame's steps
/// with the obstacles turning, so their bodies move) and a still step (nothing moved since the last one).
/// The rocket hovers with its collider off, so every frame is alike and begins no contact.
/// The same sweep comes from the game itself with the hidden --bench-headless flag.
/// </summary>
[MemoryDiagnoser]
public class DepthBenchmarks
{
    BenchGame _bench = null!;
    Engine _engine = null!;
    float _dt;

    [Params(25, 44, 51)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchGame(seed: 5);
        _engine = _bench.Engine;
        HeadlessBench.ClimbTo(_engine, _bench.Game, Bodies);
        _dt = _engine.Time.FixedDeltaTime;
        for (int i = 0; i < 600; i++) _engine.RunFrame();
        FindTurningObstacles();
    }

    /// <summary>A step after the obstacles turned, as in a frame: every turning body is moved first.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStepOfTheFrame()
    {
        TurnObstacles();
        _engine.Physics.MeasureStep(_dt);
    }

    [Benchmark]
    public void StillPhysicsStep() => _engine.Physics.MeasureStep(_dt);

    [Benchmark]
    public void Frame() => _engine.RunFrame(Time.FrameStep);

    Transform[] _turning = [];
    float[] _turns = [];

    // What the field's spin components do to their transforms in a frame, without the frame around it.
    void TurnObstacles()
    {
        for (int i = 0; i < _turning.Length; i++) _turning[i].Rotate(_turns[i]);
    }

    void FindTurningObstacles()
    {
        var turning = new List<Transform>();
        var turns = new List<float>();
        foreach (var o in _engine.Objects)
        {
            float speed = o.GetComponent<Field.ObstacleRectangle>()?.CurrentSpeed ?? o.GetComponent<Field.ObstacleCircle>()?.CurrentSpeed ?? 0f;
            if (speed == 0f) continue;
            turning.Add(o.Transform);
            turns.Add(speed * Time.FrameStep);
        }
        _turning = turning.ToArray();
        _turns = turns.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
