/*
 * Reads the store's HandOffs counter just before and just after one change, and expects it to have
 * risen by exactly one. Whatever else writes to the store has to happen before the first reading,
 * or it would be counted too. Each test also checks a result of the change, because the counter
 * alone does not tell what was written.
 */
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Skins;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Skins;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Faults;

/// <summary>
/// A change of several stored values reaches the store's writer as one hand-off, so it is committed in one
/// transaction: a restore's 24 values, a game over's tokens, experience and level, an unlock's skin, price and choice.
/// </summary>
public sealed class WholeChangeTests
{
    [Fact]
    public void A_restore_is_one_hand_off()
    {
        using var dir = new TempDir();
        using var prefs = PlayerPrefs.Open(dir.Path, Log.Quiet());
        var skins = new int[SkinCatalogue.RecordSkins.Length];
        skins[3] = 1;
        long before = prefs.HandOffs;

        RecordMerge.Merge(RecordValues.FromStore(prefs), new RecordValues(500, 300, skins, 10, 0.9f, 12f)).WriteTo(prefs);

        Assert.Equal(before + 1, prefs.HandOffs);
        Assert.Equal(10, StoredRecord.Level.Get(prefs, 0));
    }

    [Fact]
    public void A_game_over_is_one_hand_off()
    {
        using var dir = new TempDir();
        using var d = new Device(dir.File("data").Also(Directory.CreateDirectory), dir.File("cloud").Also(Directory.CreateDirectory), latency: 0);
        d.Settle();
        // This height gives the best score of 20 that the log line below names.
        d.Play.Rocket.Transform.Position = new Vector3(0f, 40.5f, 0f);
        d.Host.Step(); // the best score rises in flight: its own write
        // Far below the view, which ends the run. The best score was already written in the step
        // before, so this step's single hand-off is the game over's.
        d.Play.Rocket.Transform.Position = new Vector3(0f, -10000f, 0f);
        long before = d.Prefs.HandOffs;

        d.Host.Step();

        Assert.True(d.Play.Manager.IsGameOver);
        Assert.Equal(before + 1, d.Prefs.HandOffs);
        Assert.True(d.Prefs.Flush(TimeSpan.FromSeconds(20)));
        Assert.Contains(d.Log.Recent, l => l.StartsWith("Game over stored: best 20, ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unlock_is_one_hand_off()
    {
        var skin = SkinCatalogue.All.First(s => s.Kind == SkinKind.Tokens && s.MenuUnlocks);
        // Five more than the price, so exactly 5 tokens must remain whatever the skin costs.
        using var game = new TestGame(seedStore: p => p.SetInt("tokens", skin.Price + 5));
        var shop = new SkinShop(game.Host, () => game.Play);
        shop.OpenPage(SkinPages.PageOf(skin.Id));
        // Read after the page is opened, so that only the press is measured.
        long before = game.Prefs.HandOffs;

        shop.PressSkin(skin.Id);

        Assert.True(skin.IsOwned(game.Prefs));
        Assert.Equal(5, game.Prefs.GetInt("tokens"));
        Assert.Equal(before + 1, game.Prefs.HandOffs);
    }
}

static class PathExtensions
{
    /// <summary>
    /// Hands back the path it was given, so a directory can be made in the middle of an argument
    /// list.
    /// </summary>
    public static string Also(this string path, Func<string, DirectoryInfo> make)
    {
        make(path);
        return path;
    }
}
