/*
 * Checks that PlayerPrefs.Peek reads the ghost's switches out of a player's folder without
 * changing it. Each case prepares the folder, takes Contents before the peek, and compares both
 * the values read and the folder afterwards. A missing or unreadable store must give no switches,
 * not an exception.
 */
using Orbivane.Ghosts;
using Orbivane.Platform;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Ghosts;

/// <summary>The ghost's switches read from a player's own store without opening it, whatever the folder holds.</summary>
public sealed class CarriedSwitchesTests
{
    [Theory]
    [InlineData("no store", "")]
    [InlineData("not a store", "")]
    [InlineData("a store", "GhostHidden=1")]
    [InlineData("a store the game holds open", "GhostHidden=1")]
    public void The_switches_are_read_from_the_file_as_it_is_and_nothing_in_the_folder_changes(string holds, string expected)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        PlayerPrefs? open = null;
        if (holds == "not a store") File.WriteAllText(Path.Combine(data, PlayerPrefs.FileName), "a note, not a store");
        // Matches both store cases; the inner using closes the store before it is peeked at or
        // opened again.
        if (holds.StartsWith("a store", StringComparison.Ordinal))
        {
            using (var prefs = PlayerPrefs.Open(data, Log.Quiet()))
            {
                // Hiding is what gets stored, so a shown value of false comes back as
                // GhostHidden=1.
                GhostSettings.SetShown(prefs, false);
                prefs.SetFloat(Orbivane.Progress.StoredRecord.GhostOwnBest.Name, 1f);   // not a whole number: left out
            }
            if (holds.EndsWith("open", StringComparison.Ordinal)) open = PlayerPrefs.Open(data, Log.Quiet());
        }
        try
        {
            var before = Contents(data);
            var read = PlayerPrefs.Peek(data, GhostSettings.Keys);
            Assert.Equal(expected, string.Join(",", read.Select(kv => $"{kv.Key}={kv.Value}")));
            Assert.Equal(before, Contents(data));
        }
        finally
        {
            open?.Dispose();
        }
    }
}
