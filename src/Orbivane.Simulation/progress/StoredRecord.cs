/*
 * Names the stored values once, as typed keys, so that a reader such as LevelSystem calls Get with
 * a default from Defaults and a writer calls Set on the same field. A key carries no default
 * itself, because two readers may need different ones, as with the experience. Table describes the
 * same keys for tools and takes its names from the fields above it. Static fields are initialised
 * in textual order, so the keys must stay above Table, or its rows would get null names.
 */
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// Every key the game keeps in the preferences store, with its type and the defaults its readers pass.
/// Readers and writers use these fields; no key is spelled anywhere else.
/// </summary>
public static class StoredRecord
{
    /// <summary>
    /// The string is the identity under which a value is stored, upper and lower case as they
    /// stand. With another spelling, Get no longer finds what a player has already saved and
    /// returns the reader's default.
    /// </summary>
    public static readonly IntKey BestScore = new("BestScore");
    public static readonly IntKey Tokens = new("tokens");
    /// <summary>
    /// Level, experience and threshold form one state: experience is what remains after the
    /// thresholds already paid. From level 0 with 1.2 experience and threshold 1, LevelRule.Apply
    /// gives level 1, about 0.2 and 1.15. LevelSystem therefore stores all three after a rise, and
    /// RecordMerge takes all three from the same side.
    /// </summary>
    public static readonly IntKey Level = new("level");
    public static readonly FloatKey Exp = new("exp");
    public static readonly FloatKey ScoreLvlUp = new("ScoreLvlUp");
    public static readonly IntKey ActiveSkin = new("ActiveSkin");
    public static readonly IntKey RandomSkin = new("RandomSkin");
    public static readonly IntKey XmasTokens = new("xmasTokens");
    /// <summary>
    /// Reads the other way round from its name: by the table, 1 means the first cloud restore is
    /// done, and a missing key gives 0, not done yet.
    /// </summary>
    public static readonly IntKey IsFirstTime = new("isFirstTime");
    /// <summary>
    /// The table notes a test for existence: a missing key and a stored 0 both read as 0 with the
    /// default, and only Exists tells them apart.
    /// </summary>
    public static readonly IntKey MusicOn = new("MusicOn");
    public static readonly IntKey Muted = new("Muted");
    public static readonly IntKey MuteCount = new("muteCount");
    public static readonly IntKey CloseCounter2 = new("closeCounter2");
    public static readonly FloatKey MusicVolume = new("MusicVolume");
    public static readonly FloatKey EffectsVolume = new("EffectsVolume");
    /// <summary>
    /// A switch kept as an integer; by the table only 1 turns it on, so a stored 2 counts as off.
    /// </summary>
    public static readonly IntKey ReducedMotion = new("ReducedMotion");
    public static readonly IntKey ColourBlindPalette = new("ColourBlindPalette");
    /// <summary>
    /// Phrased as hiding so that the default 0 shows the ghost to a player who never chose.
    /// </summary>
    public static readonly IntKey GhostHidden = new("GhostHidden");
    public static readonly IntKey GhostOwnBest = new("GhostOwnBest");

    /// <summary>Readers' defaults, by reader.</summary>
    public static class Defaults
    {
        /// <summary>
        /// The rows of Table repeat these defaults as hand-written text, so a changed constant
        /// needs its row changed too.
        /// </summary>
        public const int BestScore = 0;
        /// <summary>
        /// Not every reader passes this: the table lists the rocket with its own finalTokens.
        /// </summary>
        public const int Tokens = 0;
        /// <summary>The experience component reads "level" with its own level field, which starts at 0.</summary>
        public const int Level = 0;
        /// <summary>The experience component's default for "exp": a fresh player starts 0.1 of the way to level 1.</summary>
        public const float ExpForLevelSystem = 0.1f;
        /// <summary>The cloud save record writer's default for "exp".</summary>
        public const float ExpForRecord = 0f;
        /// <summary>
        /// Also what LevelSystem falls back to when the stored threshold is NaN or infinite. With
        /// the starting experience of 0.1 the bar opens at 0.1 / 1, a tenth full.
        /// </summary>
        public const float ScoreLvlUp = 1f;
        public const int ActiveSkin = 0;
        public const int RandomSkin = 0;
        public const int XmasTokens = 0;
        public const int IsFirstTime = 0;
        public const int MusicOn = 0;
        public const int Muted = 0;
        public const int MuteCount = 0;
        public const int CloseCounter2 = 0;
        /// <summary>
        /// Full volume, the same value the table gives for a stored volume that is not a number.
        /// </summary>
        public const float MusicVolume = 1f;
        public const float EffectsVolume = 1f;
        public const int ReducedMotion = 0;
        public const int ColourBlindPalette = 0;
        public const int GhostHidden = 0;
        public const int GhostOwnBest = 0;
    }

    /// <summary>The table of keys, for tools and tests (the ownership keys of the skins are listed by the catalogue).</summary>
    public static readonly IReadOnlyList<KeyInfo> Table = new KeyInfo[]
    {
        new(BestScore.Name, KeyType.Integer, "best score of any run, 0 or more", new[] { ("run manager", "0"), ("cloud record", "0") }),
        new(Tokens.Name, KeyType.Integer, "the player's token count", new[] { ("rocket", "finalTokens"), ("rocket labels", "0"), ("skin menu", "0"), ("rewarded ad", "0"), ("cloud record", "0") }),
        new(Level.Name, KeyType.Integer, "the player's level", new[] { ("experience", "level (0)"), ("skin menu", "level"), ("cloud record", "0") }),
        new(Exp.Name, KeyType.Float, "experience towards the next level", new[] { ("experience", "0.1"), ("cloud record", "0") }),
        new(ScoreLvlUp.Name, KeyType.Float, "experience the next level needs", new[] { ("experience", "1"), ("cloud record", "1") }),
        new(ActiveSkin.Name, KeyType.Integer, "skin id of the active skin, 0 to 34", new[] { ("skin application", "0"), ("skin menu", "0") }),
        new(RandomSkin.Name, KeyType.Integer, "1 while random mode is on", new[] { ("skin menu", "0"), ("run manager", "0") }),
        new(XmasTokens.Name, KeyType.Integer, "the seasonal token count", new[] { ("skin menu", "0") }),
        new(IsFirstTime.Name, KeyType.Integer, "1 once this device's first cloud restore has finished", new[] { ("sign-in", "0") }),
        new(MusicOn.Name, KeyType.Integer, "1 music on, 0 off (tested for existence)", new[] { ("music switch", "0") }),
        new(Muted.Name, KeyType.Integer, "a flag flipped between 0 and 1", new[] { ("sound player", "0") }),
        new(MuteCount.Name, KeyType.Integer, "mute presses since the last unmute", new[] { ("run manager", "0") }),
        new(CloseCounter2.Name, KeyType.Integer, "how often the event panel was closed", new[] { ("event panel", "0") }),
        new(MusicVolume.Name, KeyType.Float, "music volume, 0 to 1 (not a number: 1; outside: clamped)", new[] { ("player options", "1") }),
        new(EffectsVolume.Name, KeyType.Float, "sound-effect volume, 0 to 1 (not a number: 1; outside: clamped)", new[] { ("player options", "1") }),
        new(ReducedMotion.Name, KeyType.Integer, "1 for reduced motion (fewer particles); anything else is off", new[] { ("player options", "0") }),
        new(ColourBlindPalette.Name, KeyType.Integer, "1 for the colour-blind-safe palette; anything else is off", new[] { ("player options", "0") }),
        new(GhostHidden.Name, KeyType.Integer, "1 hides the ghost of the daily climb; anything else shows it", new[] { ("ghost", "0") }),
        new(GhostOwnBest.Name, KeyType.Integer, "1: the ghost is the player's own best of the day; anything else: the day's best", new[] { ("ghost", "0") }),
    };
}
