/*
 * Feeds generated settings files to GameSettings.Load and checks the settings and log lines that
 * come out. LoadHolds does the checking for both tests; the second then starts a game on the
 * returned settings and calls its link handlers. The generators are static and each uses those
 * above it: Names and Value feed Member, Member feeds Document, Document feeds FileBytes. Static
 * initializers run in textual order, so moving one above its source would hand it a null.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// The settings file from outside: valid files, files broken character by character, odd JSON values
/// and random bytes. A file is used, or named in one log line and ignored with the built-in settings
/// kept; whatever is used builds every address without a throw.
/// </summary>
public sealed class SettingsFuzzTests
{
    static readonly string[] Names =
    [
        nameof(GameSettings.PhotoPageUrl), nameof(GameSettings.VideoSiteUrl), nameof(GameSettings.VideoChannelId),
        nameof(GameSettings.PolicySiteUrl), nameof(GameSettings.ForumUrl), nameof(GameSettings.StoreUrl),
        nameof(GameSettings.SupportMail), nameof(GameSettings.AdsAndroidGameId), nameof(GameSettings.AdsIosGameId),
        nameof(GameSettings.AdsTestMode),
    ];

    /// <summary>A JSON value as a file might give it, right or wrong for the setting.</summary>
    static Gen<string> Value { get; } = Gen.Frequency(
        (6, Gen.Frequency((3, Gen.String[0, 30]), (1, Gen.OneOf("https://example.org/", "mailto:x@y", "", "/", "javascript:alert(1)")))
            .Select(s => JsonSerializer.Serialize(s))),
        (1, Gen.OneOf("null", "true", "false", "0", "-1", "1e999", "[]", "{}", "[\"a\"]", "{\"a\":1}", "\"\\u0000\"", "\"\\ud800\"", "NaN")));

    /// <summary>
    /// Half of the names are written in lower case, such as "photopageurl", and about one in nine
    /// is random. The value is JSON text already and is appended as it is, which lets through
    /// tokens like NaN that JSON does not have.
    /// </summary>
    static Gen<string> Member { get; } = Gen.Select(Gen.Frequency((8, Gen.OneOf(Names)), (1, Gen.String[1, 12])), Gen.Bool, Value)
        .Select((name, lower, value) => JsonSerializer.Serialize(lower ? name.ToLowerInvariant() : name) + ": " + value);

    /// <summary>
    /// Names are drawn independently, so one document can hold the same setting twice; zero members
    /// give an empty object.
    /// </summary>
    static Gen<string> Document { get; } = Member.Array[0, 12].Select(m => "{ " + string.Join(",\n  ", m) + " }");

    /// <summary>
    /// Edits at commas drop, repeat or swap whole members, and also cut strings that contain a
    /// comma. The nested arrays go up to 200 deep, on both sides of the 64 levels System.Text.Json
    /// allows by default.
    /// </summary>
    public static Gen<byte[]> FileBytes { get; } = Gen.Frequency(
        (3, Document.Select(Encoding.UTF8.GetBytes)),
        (5, Gen.Select(Document, Mutations.Edits).Select((d, e) => Encoding.UTF8.GetBytes(Mutations.Apply(d, "", e)))),
        (2, Gen.Select(Document, Mutations.Edits).Select((d, e) => Encoding.UTF8.GetBytes(Mutations.Apply(d, ",", e)))),
        (1, Gen.Int[1, 200].Select(depth => Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)))),
        (1, Gen.String.Select(Encoding.UTF8.GetBytes)),
        (1, Gen.Byte.Array[0, 200]));

    /// <summary>
    /// An address is covered by the tests only if its method is listed here.
    /// </summary>
    static readonly (string name, Func<GameSettings, string> address)[] Addresses =
    [
        ("photo", LinkAddresses.Photo), ("video", LinkAddresses.Video), ("policy", LinkAddresses.Policy),
        ("mail", LinkAddresses.Mail), ("forum", LinkAddresses.Forum), ("store", LinkAddresses.Store),
    ];

    /// <summary>
    /// Loads the bytes with a log of its own, so the lines examined belong to this one file, and
    /// returns the settings for the caller to go on with.
    /// </summary>
    static GameSettings LoadHolds(TempDir dir, byte[] bytes)
    {
        var path = dir.File(GameSettings.FileName);
        File.WriteAllBytes(path, bytes);
        var log = Log.Quiet();
        var settings = GameSettings.Load(path, log);
        var notUsed = log.Recent.Where(l => l.StartsWith("Settings file " + path + " not used (", StringComparison.Ordinal)).ToList();
        if (ReferenceEquals(settings, GameSettings.Defaults))
        {
            // Ignored, and said so once; or a file that only names some settings with their built-in values.
            Assert.True(notUsed.Count <= 1);
        }
        else
        {
            // Any object other than the shared defaults means the file was used, so the log must
            // not also say that it was refused.
            Assert.Empty(notUsed);
        }
        // Runs before the opener below is given the same log, so it judges the lines from loading
        // and not those from opening.
        Assert.All(log.Recent, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c is '\u2028' or '\u2029'));
        // Reflection picks up string settings added later without a change here. A JSON null for a
        // setting must not come through as a null string.
        foreach (var p in typeof(GameSettings).GetProperties())
            if (p.PropertyType == typeof(string)) Assert.True(p.GetValue(settings) is string, $"{p.Name} is null");
        var opener = UrlOpener.LogOnly(log);
        foreach (var (name, address) in Addresses) opener.Open(address(settings));
        return settings;
    }

    [Fact]
    public void Any_settings_file_is_used_or_named_and_ignored_and_every_address_can_be_built()
    {
        using var dir = new TempDir();
        Fuzzer.Check("settings file", FileBytes, bytes => LoadHolds(dir, bytes), Fuzzer.Cases(1_000),
            bytes => Mutations.Show(Encoding.UTF8.GetString(bytes)));
    }

    [Fact]
    public void The_game_starts_with_any_settings_file_and_every_link_and_the_ads_work()
    {
        using var dir = new TempDir();
        Fuzzer.Check("settings file, game", FileBytes, bytes =>
        {
            // The bytes must pass every check of the other test before a game is built on them.
            var settings = LoadHolds(dir, bytes);
            var log = Log.Quiet();
            using var data = new TempDir();
            using var prefs = PlayerPrefs.Open(data.Path, log);
            // The seed is fixed, so the settings are what varies between cases. The using
            // declarations are disposed in reverse order: engine, then store, then the directory
            // that holds it.
            using var engine = new Engine(new EngineOptions { Seed = 3, Log = log, Prefs = prefs });
            var game = new Game(engine, settings: settings);
            var host = new HeadlessHost(engine);
            game.Start(BuildOrder.Play);
            host.Run(5);
            var links = engine.Find("GooglePlayServices")!.GetComponent<links>()!;
            links.instagram();
            links.youtube();
            links.privacy();
            links.SendEmail();
            links.Reddit();
            links.RateApp();
            // Runs on after the link calls, so that a throw in one of the following frames fails
            // the case too.
            host.Run(30);
        }, Fuzzer.CostlyCases(10), bytes => Mutations.Show(Encoding.UTF8.GetString(bytes)));
    }
}
