using Orbivane.Platform;

namespace Orbivane.Tests.Support;

/// <summary>A bare engine with an empty scene, a real store in a temp dir and a quiet log, for engine-layer tests.</summary>
public sealed class EngineFixture : IDisposable
{
    readonly TempDir _dir = new();

    public EngineFixture(ulong seed = 7)
    {
        Log = Log.Quiet();
        Prefs = PlayerPrefs.Open(_dir.Path, Log);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log, Prefs = Prefs });
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public PlayerPrefs Prefs { get; }
    public Log Log { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Writes each lifecycle call into a shared journal, as "name.Call".</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Journal = null!;
    public string Label = "";

    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void Start() => Journal.Add(Label + ".Start");
    protected override void Update() => Journal.Add(Label + ".Update");
    protected override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
    protected override void OnTriggerEnter2D(Collider2D other) => Journal.Add(Label + ".Trigger:" + other.GameObject.Name);
    protected override void OnCollisionEnter2D(Collider2D other) => Journal.Add(Label + ".Collision:" + other.GameObject.Name);
}
