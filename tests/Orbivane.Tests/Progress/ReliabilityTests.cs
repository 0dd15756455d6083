/*
 * Plays 1000 game overs while half the service calls fail, and checks after each one that the
 * cloud record has not lost ground. Ten device starts share one store and one cloud directory, so
 * each start goes on from what the one before left behind. The last cloud record seen is carried
 * across starts and compared with the current one. A final start without faults then has to bring
 * cloud and store together.
 */
using System.Diagnostics;
using Orbivane.Platform;
using Orbivane.Progress;
using Xunit.Abstractions;
using Orbivane.Skins;

namespace Orbivane.Tests.Progress;

public sealed class ReliabilityTests(ITestOutputHelper output)
{
    [Fact]
    public void With_half_the_service_calls_failing_over_1000_game_overs_the_cloud_never_goes_backwards()
    {
        const int Starts = 10, RunsPerStart = 100;
        using var dirs = new Dirs();
        // Fixed seeds repeat the same scores, pickups and unlocks on each execution, while the
        // fault seed below differs per start.
        var scores = new Random(4242);
        RecordValues? last = null;
        int bestPlayed = 0, checks = 0;
        long requests = 0, failures = 0, commits = 0;
        var clock = Stopwatch.StartNew();

        for (int start = 0; start < Starts; start++)
        {
            using var d = new Device(dirs.A, dirs.Cloud, faults: 0.5, seed: (ulong)(start + 1));
            for (int run = 0; run < RunsPerStart; run++)
            {
                // A new device already has its play scene, so only the later runs need a restart.
                if (run > 0) d.Restart();
                for (int p = scores.Next(4); p > 0; p--) d.Level.powerUp();
                int score = scores.Next(0, 160);
                bestPlayed = Math.Max(bestPlayed, score);
                d.GameOverWithScore(score);
                if (scores.Next(40) == 0)
                {
                    // A skin unlock writes the store and asks for a save, as the skin menu does.
                    d.Prefs.SetInt(SkinCatalogue.RecordSkins[scores.Next(19)].key.Name, 1);
                    d.Services.OpenSaveToCloud(true);
                }
                d.Settle();

                // The local store must hold the best score whatever the service did; only the
                // cloud may lag behind.
                Assert.Equal(bestPlayed, d.Prefs.GetInt("BestScore"));
                if (d.CloudValues() is { } now)
                {
                    if (last is not null)
                    {
                        Assert.True(now.BestScore >= last.BestScore, "best score went back");
                        Assert.True(now.Level >= last.Level, "level went back");
                        // Gaining a skin is fine; one owned in the last record must still be owned
                        // in this one.
                        for (int i = 0; i < now.Skins.Length; i++)
                            Assert.True(!SkinCatalogue.IsOwned(last.Skins[i]) || SkinCatalogue.IsOwned(now.Skins[i]), "a skin was lost");
                    }
                    last = now;
                    checks++;
                }
            }
            // The counters belong to this device, so they are added up before it is disposed.
            requests += d.Games.Requests;
            failures += d.Games.Failures;
            commits += d.Services.SavesCommitted;
        }

        // Faults stop: the next start and one more game over bring the cloud level with the store.
        using (var d = new Device(dirs.A, dirs.Cloud, faults: 0, seed: 99))
        {
            d.Settle();
            // A score of 1 leaves the best score alone, but its game over still leads to a save.
            d.GameOverWithScore(1);
            d.Settle();
            Assert.Equal(d.StoreText(), d.CloudText());
            Assert.Equal(bestPlayed, d.CloudValues()!.BestScore);
            output.WriteLine($"{Starts * RunsPerStart} game overs at fault rate 0.5: {requests} requests, {failures} failed " +
                $"({100.0 * failures / requests:F1} %), {commits} commits, cloud checked {checks} times, never backwards; " +
                $"after the faults stopped, one game over made the cloud equal the store (level {d.Prefs.GetInt("level")}, best {bestPlayed}); {clock.Elapsed.TotalSeconds:F1} s");
        }
    }
}
