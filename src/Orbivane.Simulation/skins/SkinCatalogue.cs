using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Skins;

/// <summary>How a player comes to own a skin.</summary>
public enum SkinKind
{
    /// <summary>Normal: always owned, always usable.</summary>
    Free,
    /// <summary>Unlocked in the menu by paying its price in tokens.</summary>
    Tokens,
    /// <summary>Unlocked in the menu once the player's level reaches it; costs nothing.</summary>
    Level,
    /// <summary>Unlocked in the menu by the seasonal token count; seasonal tokens are never spent.</summary>
    Seasonal,
    /// <summary>Owned by every player: its key reads 1 while the store holds nothing for it.</summary>
    Owned,
    /// <summary>Granted from outside the menu (the rating link); the menu only selects it.</summary>
    Granted,
}

/// <summary>
/// One skin of the catalogue: its id, the name shown in the menu, its ownership key, how it is owned and
/// what that needs, from how many tokens its button is usable, how many pictures it has and whether the
/// cloud save record carries its key.
/// </summary>
public sealed record SkinInfo(int Id, string Name, string? KeyName, SkinKind Kind, int Requirement, int UsableFrom, int Pictures, bool InCloudRecord)
{
    /// <summary>The ownership key; Normal has none.</summary>
    public IntKey? Key { get; } = KeyName is null ? null : new IntKey(KeyName);

    /// <summary>What an absent ownership key reads: 1 for the skins every player owns.</summary>
    public int KeyDefault => Kind == SkinKind.Owned ? 1 : 0;

    /// <summary>Tokens an unlock deducts.</summary>
    public int Price => Kind == SkinKind.Tokens ? Requirement : 0;

    /// <summary>Whether a click in the menu can ever unlock it (the others only select).</summary>
    public bool MenuUnlocks => Kind is SkinKind.Tokens or SkinKind.Level or SkinKind.Seasonal;

    /// <summary>The raw value of the ownership key (1 for Normal).</summary>
    public int ReadKey(PlayerPrefs prefs) => Key is { } key ? key.Get(prefs, KeyDefault) : 1;

    /// <summary>Owned exactly when the key reads 1; any other value, 2 or −1 included, is not owned.</summary>
    public bool IsOwned(PlayerPrefs prefs) => SkinCatalogue.IsOwned(ReadKey(prefs));

    /// <summary>Whether the requirement of its kind holds (ownership aside).</summary>
    public bool RequirementMet(int tokens, int xmasTokens, int level) => Kind switch
    {
        SkinKind.Tokens => tokens >= Requirement,
        SkinKind.Level => level >= Requirement,
        SkinKind.Seasonal => xmasTokens >= Requirement,
        _ => false,
    };

    /// <summary>The unlock test: not owned, unlockable in the menu, and its requirement holds.</summary>
    public bool CanUnlock(bool owned, int tokens, int xmasTokens, int level) => !owned && MenuUnlocks && RequirementMet(tokens, xmasTokens, level);

    /// <summary>Whether the menu's refresh makes its button usable.</summary>
    public bool IsUsable(bool owned, int tokens, int xmasTokens, int level) => Kind switch
    {
        SkinKind.Free => true,
        SkinKind.Tokens => owned || tokens >= UsableFrom,
        SkinKind.Level => owned || level >= Requirement,
        SkinKind.Seasonal => owned || xmasTokens >= Requirement,
        _ => owned,
    };

    /// <summary>The short text under the button of a skin not owned yet.</summary>
    public string RequirementText => Kind switch
    {
        SkinKind.Tokens => Requirement.ToString(System.Globalization.CultureInfo.CurrentCulture),
        SkinKind.Level => "Level " + Requirement.ToString(System.Globalization.CultureInfo.CurrentCulture),
        SkinKind.Seasonal => Requirement.ToString(System.Globalization.CultureInfo.CurrentCulture) + " seasonal",
        SkinKind.Granted => "Rate the game",
        _ => "",
    };
}

/// <summary>
/// The 35 skins, in skin-id order. The menu, the rocket's dressing, the cloud record and the rating link
/// all read their rules from here.
/// </summary>
public static class SkinCatalogue
{
    public const int Count = 35;
    public const int NormalId = 0;
    public const int NightcrowId = 18;
    public const int StarshipId = 19;
    /// <summary>Nightcrow is shown by one of this many pictures, drawn anew at each start of the play scene.</summary>
    public const int NightcrowPictures = 3;

    static SkinInfo T(int id, string key, int price, int usableFrom = -1, bool cloud = false) =>
        new(id, key, key, SkinKind.Tokens, price, usableFrom < 0 ? price : usableFrom, 1, cloud);
    static SkinInfo L(int id, string key, int level) => new(id, key, key, SkinKind.Level, level, level, 1, false);

    public static readonly IReadOnlyList<SkinInfo> All = new SkinInfo[]
    {
        new(0, "Normal", null, SkinKind.Free, 0, 0, 1, false),
        T(1, "Grim", 20, usableFrom: 10, cloud: true),
        T(2, "Jolly", 20, usableFrom: 10, cloud: true),
        T(3, "Molten", 50, cloud: true),
        T(4, "Mushroom", 50, cloud: true),
        T(5, "Ocean", 50, cloud: true),
        T(6, "Firework", 125, cloud: true),
        T(7, "Corrupt", 125, cloud: true),
        T(8, "Smolder", 125, cloud: true),
        T(9, "RedEye", 125, cloud: true),
        T(10, "Erdl", 125, cloud: true),
        T(11, "Nuclear", 125, cloud: true),
        T(12, "Shuttle", 250, cloud: true),
        T(13, "Vicious", 250, cloud: true),
        T(14, "Emerald", 250, cloud: true),
        T(15, "Nova", 250, cloud: true),
        T(16, "Synth", 500, cloud: true),
        T(17, "Spectre", 500, cloud: true),
        new(18, "Nightcrow", "Nightcrow", SkinKind.Owned, 0, 0, NightcrowPictures, true),
        new(19, "Starship", "Starship", SkinKind.Granted, 0, 0, 1, true),
        L(20, "Antimatter", 30),
        T(21, "Cactus", 125),
        L(22, "Californium", 20),
        L(23, "Diamond", 15),
        L(24, "Gold", 10),
        L(25, "Oganesson", 25),
        new(26, "Xmas", "xmas", SkinKind.Seasonal, 40, 40, 1, false),
        T(27, "OrangePop", 125),
        T(28, "Water", 125),
        T(29, "Fire", 125),
        T(30, "KiwiPop", 250),
        T(31, "Glass", 250),
        T(32, "Maoi", 500),
        new(33, "BerryPop", "BerryPop", SkinKind.Owned, 0, 0, 1, false),
        new(34, "Blade", "Blade", SkinKind.Owned, 0, 0, 1, false),
    };

    /// <summary>True for the ids 0 to 34; any other value names no skin.</summary>
    public static bool IsSkinId(int id) => id >= 0 && id < Count;

    public static SkinInfo Starship => All[StarshipId];

    /// <summary>
    /// Ownership keys of the skins the cloud record carries (skin ids 1 to 19, in id order), with the
    /// catalogue's defaults: Nightcrow is owned by every player.
    /// </summary>
    public static readonly (IntKey key, int defaultValue)[] RecordSkins = CloudRecordKeys();

    /// <summary>A skin is owned only when its key holds exactly 1.</summary>
    public static bool IsOwned(int value) => value == 1;

    static (IntKey key, int defaultValue)[] CloudRecordKeys()
    {
        var keys = new List<(IntKey, int)>();
        foreach (var skin in All)
            if (skin.InCloudRecord) keys.Add((skin.Key!.Value, skin.KeyDefault));
        return keys.ToArray();
    }
}
