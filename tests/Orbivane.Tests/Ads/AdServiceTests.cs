/*
 * Drives AdService on a stepped headless engine and reads its behaviour from the callbacks a
 * Listener writes down. One test compares seeded faults between runs, the other follows an ad from
 * a load before initialization to its close. Callbacks come while the host steps frames, so each
 * check depends on how many were run before it.
 */
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Ads;

public sealed class AdServiceTests
{
    /// <summary>Records every callback as one line.</summary>
    sealed class Listener : IAdInitializationListener, IAdLoadListener, IAdShowListener
    {
        /// <summary>
        /// Calls stay in order of arrival, so tests can compare the newest entries.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnInitializationComplete() => Calls.Add("init");
        public void OnInitializationFailed(AdInitializationError error, string message) => Calls.Add("init failed " + error);
        public void OnAdLoaded(string placementId) => Calls.Add("loaded " + placementId);
        public void OnAdFailedToLoad(string placementId, AdLoadError error, string message) => Calls.Add("load failed " + error);
        public void OnAdShowFailure(string placementId, AdShowError error, string message) => Calls.Add("show failed " + error);
        public void OnAdShowStart(string placementId) => Calls.Add("start");
        public void OnAdShowClick(string placementId) => Calls.Add("click");
        public void OnAdShowComplete(string placementId, AdShowCompletionState state) => Calls.Add("complete " + state);
    }

    static List<string> LoadsWithFaults(ulong seed, double rate, int loads, out uint gameDraw)
    {
        // The engine seed is fixed, so gameDraw differs between calls only if something else used
        // up the engine's draws.
        using var f = new EngineFixture(seed: 3);
        var service = new AdService(f.Engine, new AdServiceOptions { LatencySeconds = 0, FaultRate = rate, FaultSeed = seed });
        var listener = new Listener();
        service.Initialize("1234", testMode: true, listener);
        // Initialization has to be delivered before the loads, which otherwise fail with
        // NotInitialized.
        f.Host.Step();
        for (int i = 0; i < loads; i++) service.Load("p", listener);
        f.Host.Step();
        gameDraw = f.Engine.Random.NextUInt();
        return listener.Calls;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void Faults_fail_their_share_of_loads_the_same_way_for_a_seed_without_touching_the_games_draws(double rate)
    {
        var first = LoadsWithFaults(seed: 99, rate, 400, out uint drawA);
        var again = LoadsWithFaults(seed: 99, rate, 400, out uint drawB);
        Assert.Equal(first, again);
        // A rate of 0 gives the baseline: the engine's next draw must be the same with faults and
        // without.
        LoadsWithFaults(seed: 99, 0, 400, out uint drawClean);
        Assert.Equal(drawClean, drawA);
        Assert.Equal(drawA, drawB);
        double failed = first.Count(c => c.StartsWith("load failed")) / 400.0;
        // With 400 loads, a rate of 0.25 allows 72 to 128 failures.
        Assert.InRange(failed, rate - 0.07, rate + 0.07);
    }

    [Fact]
    public void Results_arrive_as_callbacks_on_later_frames_after_the_latency_and_one_ad_is_on_screen_at_a_time()
    {
        using var f = new EngineFixture();
        var service = new AdService(f.Engine, new AdServiceOptions { LatencySeconds = 0.1 });
        var listener = new Listener();
        service.Load("p", listener);
        f.Host.Run(6);
        Assert.Equal(new[] { "load failed NotInitialized" }, listener.Calls);

        service.Initialize("1234", testMode: true, listener);
        service.Initialize("1234", testMode: true, listener);
        // Skip(1) passes over the earlier load failure; initializing has called nothing back yet.
        Assert.Empty(listener.Calls.Skip(1));
        // Five frames of 1/60 s make about 0.083 s, short of the 0.1 s latency; the sixth reaches
        // it.
        f.Host.Run(5);
        Assert.Single(listener.Calls);
        f.Host.Step();
        Assert.Equal("init", listener.Calls[^1]);

        service.Load("p", listener);
        f.Host.Run(6);
        Assert.Equal("loaded p", listener.Calls[^1]);
        service.Show("p", listener);
        service.Show("p", listener);
        // Showing is set as soon as Show is called, before the start callback arrives, and that is
        // what the second Show runs into.
        Assert.Equal("p", service.Showing);
        f.Host.Step();
        Assert.Equal(new[] { "start", "show failed AlreadyShowing" }, listener.Calls.TakeLast(2));
        service.Click();
        // The ad stays up for 300 frames, about 5 s, before Close, and the result is Completed.
        f.Host.Run(300);
        service.Close();
        f.Host.Step();
        Assert.Equal(new[] { "click", "complete Completed" }, listener.Calls.TakeLast(2));
        Assert.Null(service.Showing);
        // Showing uses up the loaded ad, so the placement is no longer ready after the close.
        Assert.False(service.IsReady("p"));
    }
}
