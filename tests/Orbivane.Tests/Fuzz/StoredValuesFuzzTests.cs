using Orbivane.Run;
using System.Globalization;
using System.Numerics;
using CsCheck;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Scenes;
using Orbivane.Skins;
using Orbivane.Tests.Skins;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// Stores left by other versions, other tools or damage: every key absent, odd (out-of-range skin ids,
/// NaN and infinite floats, negative and huge counts), plausible, or of the other type. The game plays
/// on it from the title or the play scene through a game over, a rewarded ad, the skin menu and the
/// extras without a throw, and what it writes back is sane.
/// </summary>
public sealed class StoredValuesFuzzTests
{
    enum Kind { Absent, Odd, Plausible, OtherType }

    readonly record struct Stored(string Key, KeyType Type, Kind Kind, int Int, float Float)
    {
        public void WriteTo(PlayerPrefs prefs)
        {
            switch (Kind)
            {
                case Kind.Absent: return;
                case Kind.OtherType when Type == KeyType.Integer: prefs.SetFloat(Key, Float); return;
                case Kind.OtherType: prefs.SetInt(Key, Int); return;
                default:
                    if (Type == KeyType.Integer) prefs.SetInt(Key, Int);
                    else prefs.SetFloat(Key, Float);
                    return;
            }
        }

        public override string ToString() => Kind switch
        {
            Kind.Absent => "",
            _ when (Type == KeyType.Integer) == (Kind != Kind.OtherType) => $"{Key}={Int}",
            _ => $"{Key}={Float.ToString("R", CultureInfo.InvariantCulture)}f",
        };
    }

    /// <summary>Every key of the store: the key table and every skin's ownership key.</summary>
    static readonly (string key, KeyType type)[] Keys = StoredRecord.Table.Select(k => (k.Name, k.Type))
        .Concat(SkinCatalogue.All.Where(s => s.KeyName is not null).Select(s => (s.KeyName!, KeyType.Integer)))
        .Distinct().ToArray();

    static Gen<int> OddInt { get; } = Gen.Frequency(
        (3, Gen.OneOf(int.MinValue, int.MaxValue, int.MaxValue - 1, int.MaxValue - 19, -1, -2, 2, 35, 36, 99, -35, 1_000_000)),
        (1, Gen.Int));

    static Gen<float> OddFloat { get; } = Gen.Frequency(
        (3, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon,
            -0f, 0f, -1f, 1e30f, -1e30f, 3e38f, BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)))),
        (1, Gen.Float));

    static Gen<(Kind kind, int oddInt, float oddFloat, int plainInt, float plainFloat)> Entry { get; } =
        Gen.Select(Gen.Frequency((3, Gen.Const(Kind.Absent)), (3, Gen.Const(Kind.Odd)), (2, Gen.Const(Kind.Plausible)), (1, Gen.Const(Kind.OtherType))),
            OddInt, OddFloat, Gen.Int[0, 40], Gen.Float[0f, 5f]);

    static Gen<Stored[]> Store { get; } = Entry.Array[Keys.Length].Select(entries => entries.Select((e, i) => e.kind == Kind.Plausible
        ? new Stored(Keys[i].key, Keys[i].type, e.kind, e.plainInt, e.plainFloat)
        : new Stored(Keys[i].key, Keys[i].type, e.kind, e.oddInt, e.oddFloat)).ToArray());

    /// <summary>A store, the frames tapped in the first two seconds, the run's height score, whether the ad is watched and whether the game opens on the title.</summary>
    static Gen<(Stored[] store, int[] taps, int score, bool watchAd, bool fromOpening)> Case { get; } =
        Gen.Select(Store,
            Gen.Int[1, 120].Array[0, 12], Gen.Frequency((4, Gen.Int[0, 300]), (1, Gen.Int[0, 5000]), (1, Gen.Int[-20, 0])), Gen.Bool, Gen.Bool);

    static void PlayHolds(Stored[] stored, int[] taps, int score, bool watchAd, bool fromOpening)
    {
        using var game = new TestGame(seed: (ulong)(taps.Length * 7919 + score), seedStore: p => { foreach (var s in stored) s.WriteTo(p); },
            startScene: fromOpening ? BuildOrder.Opening : BuildOrder.Play);
        var before = new StoreSnapshot(game.Prefs);
        if (fromOpening)
        {
            // The title's music switch flipped once, then on to the play scene.
            game.Step(10);
            game.Click(game.Game.Opening!.MusicSwitch.MusicToggle.GameObject);
            Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveBuildIndex == BuildOrder.Play, 200));
            game.Step();
        }

        // Taps in the first two seconds; then the run climbs to the score and falls out of the view.
        var tapFrames = new HashSet<int>(taps);
        for (int frame = 1; frame <= 120 && !game.Manager.IsGameOver; frame++)
        {
            if (tapFrames.Contains(frame)) game.Host.Tap();
            game.Step();
        }
        if (!game.Manager.IsGameOver)
        {
            game.PlaceRocket(0f, score * 2f + 0.5f);
            game.Step();
        }
        if (game.Rocket.ActiveSelf)
        {
            game.PlaceRocket(0f, -10000f);
            game.Step();
        }
        Assert.True(game.Manager.IsGameOver);
        Assert.True(game.Host.RunUntil(() => game.Play.Ui.GameOverPanel.ActiveSelf, 120));
        game.Step(30);

        var show = game.Play.Frontend.ShowAdButton;
        if (watchAd && show.ActiveInHierarchy && show.GetComponent<Button>()!.Interactable)
        {
            game.Click(show);
            var overlay = game.Game.App.AdOverlay;
            Assert.True(game.Host.RunUntil(() => overlay.closeButton.ActiveSelf, 400));
            game.Click(overlay.closeButton);
        }

        // The next run's start screen: every skin of every page pressed, then random mode, then one more start.
        game.Manager.Restart();
        game.Step(2);
        var shop = new SkinShop(game.Host, () => game.Play);
        for (int page = 1; page <= SkinPages.PageCount; page++)
        {
            shop.OpenPage(page);
            foreach (var id in SkinPages.Skins(page)) shop.PressSkin(id);
        }
        game.Play.Skins.Menu.clickRandomSkin();
        game.Manager.Restart();
        game.Step(30);

        // Mute, then the extras with their event panel, and back.
        game.Manager.muteSounds();
        game.Click(game.Play.Frontend.ExtrasButton);
        var extras = game.Game.Extras!;
        if (extras.EventPanel.ActiveSelf) game.Click(extras.CloseEventButton);
        game.Click(extras.BackButton);
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveBuildIndex == BuildOrder.Play, 10));
        game.Step(10);

        var after = new StoreSnapshot(game.Prefs);
        AfterHolds(game.Prefs, before, after);
        // The prefs command shows whatever the store holds.
        using (System.Text.Json.JsonDocument.Parse(game.Prefs.ToJson())) { }
    }

    static void AfterHolds(PlayerPrefs prefs, StoreSnapshot before, StoreSnapshot after)
    {
        foreach (var key in before.ChangedKeys(after))
        {
            Assert.True(after.Has(key), $"{key} was removed");
            var (isFloat, bits) = after[key];
            if (isFloat) Assert.True(float.IsFinite(BitConverter.Int32BitsToSingle(bits)), $"{key} written as {BitConverter.Int32BitsToSingle(bits)}");
        }
        // The game over writes the experience and the threshold afresh: both sane, so the next cloud save is a record every device reads.
        Assert.True(after.Has(StoredRecord.Exp.Name) && after[StoredRecord.Exp.Name].isFloat);
        Assert.True(prefs.GetFloat(StoredRecord.ScoreLvlUp.Name) > 0f, "threshold " + prefs.GetFloat(StoredRecord.ScoreLvlUp.Name));
        var record = CloudRecord.Build(RecordValues.FromStore(prefs));
        Assert.True(CloudRecord.TryParse(record, CultureInfo.InvariantCulture, out _, out var problem), problem);

        // Counts that were not negative never become negative; the best score and the level never fall.
        foreach (var key in new[] { StoredRecord.Tokens, StoredRecord.XmasTokens, StoredRecord.MuteCount, StoredRecord.CloseCounter2 })
            if (IntOf(before, key.Name) >= 0) Assert.True(IntOf(after, key.Name) >= 0, $"{key.Name} went from {IntOf(before, key.Name)} to {IntOf(after, key.Name)}");
        foreach (var key in new[] { StoredRecord.BestScore, StoredRecord.Level })
            if (IntOf(before, key.Name) >= 0) Assert.True(IntOf(after, key.Name) >= IntOf(before, key.Name), $"{key.Name} went from {IntOf(before, key.Name)} to {IntOf(after, key.Name)}");

        // A skin chosen by the game is one that exists.
        if (before.ChangedKeys(after).Contains(StoredRecord.ActiveSkin.Name))
            Assert.InRange(prefs.GetInt(StoredRecord.ActiveSkin.Name), 0, SkinCatalogue.Count - 1);
    }

    /// <summary>An int key as its readers see it: the stored int, else 0 (every int reader's default).</summary>
    static int IntOf(StoreSnapshot s, string key) => s.Has(key) && !s[key].isFloat ? s[key].bits : 0;

    [Fact]
    public void The_game_plays_on_any_stored_values_and_writes_back_only_sane_ones()
    {
        Fuzzer.Check("stored values, game", Case, t => PlayHolds(t.store, t.taps, t.score, t.watchAd, t.fromOpening), Fuzzer.CostlyCases(25),
            t => $"store {{{string.Join(", ", t.store.Where(s => s.Kind != Kind.Absent))}}}, taps [{string.Join(",", t.taps)}], score {t.score}, ad {t.watchAd}, from the title {t.fromOpening}");
    }
}
