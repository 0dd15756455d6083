using System.Text.Json;
using System.Text.Json.Serialization;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// The game's outside identifiers and addresses: the link targets and the ad service's ids and mode.
/// The defaults are here; a settings file beside the game (<see cref="FileName"/>) may replace any of them.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "orbivane.settings.json";

    /// <summary>The game's account page on the photo-sharing site.</summary>
    public string PhotoPageUrl { get; init; } = "https://www.instagram.com/orbivane.game/";
    /// <summary>The video site; the channel path is added to it.</summary>
    public string VideoSiteUrl { get; init; } = "https://www.youtube.com";
    public string VideoChannelId { get; init; } = "UCq9rB1v4ne2OrbivaneGame";
    /// <summary>The site-builder service that hosts the privacy policy.</summary>
    public string PolicySiteUrl { get; init; } = "https://sites.google.com";
    /// <summary>The discussion forum; the group's path is added to it.</summary>
    public string ForumUrl { get; init; } = "https://www.reddit.com";
    /// <summary>The app store; the app's page path is added to it.</summary>
    public string StoreUrl { get; init; } = "https://play.google.com";
    public string SupportMail { get; init; } = "support.orbivane@quendrel.com";

    /// <summary>The ad service's game id of the app on Android (the desktop uses it too).</summary>
    public string AdsAndroidGameId { get; init; } = "5482117";
    public string AdsIosGameId { get; init; } = "5482116";
    /// <summary>Ask the ad service for test ads.</summary>
    public bool AdsTestMode { get; init; } = true;

    public static GameSettings Defaults { get; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // Every setting is a text or a switch: a null in the file makes it invalid, not an empty setting.
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// The settings of a file, each missing value taken from the defaults; the defaults alone when
    /// there is no file. A file that cannot be read or is not valid is named in one log line and not used.
    /// </summary>
    public static GameSettings Load(string path, Log log)
    {
        if (!File.Exists(path)) return Defaults;
        try
        {
            var loaded = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json);
            if (loaded is null) throw new JsonException("the file holds no settings");
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The reason quotes the file's own names: shown on one line, whatever they hold.
            log.Write($"Settings file {path} not used ({ShownText.Of(e.Message.Split('\n')[0], 300)}); the built-in settings apply");
            return Defaults;
        }
    }
}
