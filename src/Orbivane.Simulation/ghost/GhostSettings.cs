using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Ghosts;

/// <summary>
/// The player's choices about the ghost of the daily climb, kept in the store: shown (the default) or
/// hidden, and the day's best run (the default) or the player's own best of the day. A stored value
/// other than 1 reads as the default.
/// </summary>
public static class GhostSettings
{
    /// <summary>The keys of the switches, which a daily climb carries from the player's own store into its fixed one.</summary>
    public static IReadOnlyList<string> Keys { get; } = [StoredRecord.GhostHidden.Name, StoredRecord.GhostOwnBest.Name];

    public static bool Hidden(PlayerPrefs prefs) => StoredRecord.GhostHidden.Get(prefs, StoredRecord.Defaults.GhostHidden) == 1;

    public static bool OwnBest(PlayerPrefs prefs) => StoredRecord.GhostOwnBest.Get(prefs, StoredRecord.Defaults.GhostOwnBest) == 1;

    public static void SetShown(PlayerPrefs prefs, bool shown) => StoredRecord.GhostHidden.Set(prefs, shown ? 0 : 1);

    public static void SetOwnBest(PlayerPrefs prefs, bool own) => StoredRecord.GhostOwnBest.Set(prefs, own ? 1 : 0);
}
