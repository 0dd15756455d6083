using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Progress;

/// <summary>
/// One app start on one device: the real game headless, with its own store (the device's data dir)
/// and the local games service over a cloud dir that other devices may share. Disposing it ends the
/// app; a new Device on the same dirs is the next start.
/// </summary>
public sealed class Device : HeadlessGame
{
    public const string SaveName = "SaveGames";

    public Device(string dataDir, string cloudDir, string player = "alice", double latency = 0.150, double faults = 0,
        ulong seed = 1, Action<PlayerPrefs>? seedStore = null, bool reachable = true)
        : base(dataDir, seed, seedStore, BuildOrder.Play, engine => new GamesService(engine, GamesCloud.Open(cloudDir, engine.Log), new GamesServiceOptions
        {
            Player = player,
            LatencySeconds = latency,
            FaultRate = faults,
            FaultSeed = seed * 7919 + 13,
            DeviceDir = dataDir,
        }) { Reachable = reachable })
    {
    }

    public GamesCloud Cloud => Games.Cloud!;
    public GamesService Games => Game.Games;

    public GooglePlayServices Services => Game.Services;
    public LevelSystem Level => Play.Progress.Level;
    public string Player => Games.Player;

    /// <summary>Frames of 1/60 s that cover a latency (rounded up).</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 60 - 1e-9);

    /// <summary>Runs a frame, then on until no service result is pending any more.</summary>
    public void Settle(int maxFrames = 600)
    {
        Host.Step();
        for (int i = 0; i < maxFrames && Engine.Callbacks.Count > 0; i++) Host.Step();
        Assert.Equal(0, Engine.Callbacks.Count);
    }

    /// <summary>Ends the run with this score: the rocket is put at the height, then out of the view.</summary>
    public void GameOverWithScore(int score)
    {
        Play.Rocket.Transform.Position = new Vector3(0f, score * 2f + (score < 0 ? -0.5f : 0.5f), 0f);
        Host.Step();
        if (Play.Rocket.ActiveSelf)
        {
            Play.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
            Host.Step();
        }
        Assert.True(Play.Manager.IsGameOver);
    }

    /// <summary>Reloads the play scene, as the restart button does.</summary>
    public void Restart()
    {
        Play.Manager.Restart();
        Host.Step();
    }

    /// <summary>The cloud's record text for this player, or null when the saved game does not exist.</summary>
    public string? CloudText() => Cloud.ReadSave(Player, SaveName) is { } data ? CloudRecord.FromBytes(data) : null;

    public RecordValues? CloudValues() =>
        CloudText() is { } text && CloudRecord.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var v, out _) ? v : null;

    public string StoreText() => CloudRecord.Build(RecordValues.FromStore(Prefs));
}

/// <summary>Three devices' data dirs and one cloud dir, removed at the end.</summary>
public sealed class Dirs : IDisposable
{
    readonly TempDir _root = new();

    public Dirs()
    {
        Directory.CreateDirectory(A);
        Directory.CreateDirectory(B);
        Directory.CreateDirectory(C);
        Directory.CreateDirectory(Cloud);
    }

    public string A => _root.File("device-a");
    public string B => _root.File("device-b");
    public string C => _root.File("device-c");
    public string Cloud => _root.File("cloud");

    /// <summary>Puts a record into the cloud as another device would have saved it.</summary>
    public void SeedCloud(string record, string player = "alice")
    {
        using var cloud = GamesCloud.Open(Cloud, Log.Quiet());
        cloud.EnsurePlayer(player);
        cloud.CommitSave(player, Device.SaveName, CloudRecord.ToBytes(record));
    }

    public void Dispose() => _root.Dispose();
}
