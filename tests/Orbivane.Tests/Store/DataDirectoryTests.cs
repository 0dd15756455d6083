/*
 * Checks how the data folder is chosen, prepared and copied. Prepare must create a usable folder
 * or throw an exception that names it, and DefaultFor derives the default location from
 * environment variables. MakeThrowawayCopy puts a store's files into a new temporary folder that
 * can be changed without touching the source. The caller owns that folder, so each test that makes
 * one deletes it in a finally block.
 */
using Orbivane.Platform;

namespace Orbivane.Tests.Store;

public sealed class DataDirectoryTests : IDisposable
{
    readonly ScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Prepare_creates_the_folder_with_its_parents_and_leaves_nothing_behind()
    {
        var target = Path.Combine(_dir.Path, "a", "b", "Orbivane");

        var prepared = DataDirectory.Prepare(target);

        Assert.Equal(Path.GetFullPath(target), prepared);
        Assert.True(Directory.Exists(target));
        // Anything Prepare writes while checking the folder must be gone again when it returns.
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        Assert.Equal(prepared, DataDirectory.Prepare(target)); // an existing folder is fine too
    }

    /// <summary>
    /// The rows place the target one level below a plain file, two levels below it, and on the file
    /// itself. "Not a directory" is the Unix system's error text, and the comparison is
    /// case-sensitive, so it does not match the wording of the third row.
    /// </summary>
    [Theory]
    [InlineData("sub", "Not a directory")]
    [InlineData("sub/deeper", "Not a directory")]
    [InlineData("", "it is a file, not a directory")]
    public void Prepare_refuses_a_folder_that_cannot_be_made_and_names_it(string below, string reason)
    {
        var file = _dir.File("plain-file");
        File.WriteAllText(file, "not a folder");
        var target = below.Length == 0 ? file : Path.Combine(file, below);

        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(target));

        Assert.StartsWith($"cannot use data dir '{target}': ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(target, e.Directory);
        // The file that was in the way must survive the refusal.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void Prepare_refuses_an_empty_path()
    {
        // The path is a single space. Unix allows that as a folder name, so only a check of the
        // text itself can refuse it.
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(" "));
        Assert.StartsWith("cannot use data dir ' ': ", e.Message);
    }

    [Fact]
    public void A_throwaway_copy_has_the_values_and_never_changes_the_source()
    {
        // Closing the store here folds its log into the main file, so the hash and the file list
        // below describe a settled source.
        using (var prefs = PlayerPrefs.Open(_dir.Path, Log.Quiet()))
        {
            prefs.SetInt("BestScore", 250);
            prefs.SetFloat("volume", 0.3f);
        }
        var before = StoreFiles.Hash(_dir.PrefsFile);
        // GetFiles promises no order, so both lists are sorted before they are compared.
        var sourceEntries = Directory.GetFiles(_dir.Path).Order(StringComparer.Ordinal).ToArray();

        var copy = DataDirectory.MakeThrowawayCopy(_dir.Path, PlayerPrefs.FileName);
        try
        {
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), "orbivane-"), copy);
            Assert.NotEqual(Path.GetFullPath(_dir.Path), Path.GetFullPath(copy));
            using (var prefs = PlayerPrefs.Open(copy, Log.Quiet()))
            {
                Assert.Equal(250, prefs.GetInt("BestScore"));
                Assert.Equal(0.3f, prefs.GetFloat("volume"));
                // One write changes an existing key and the other adds a new one, so either kind
                // of leak into the source would be seen.
                prefs.SetInt("BestScore", 999);
                prefs.SetInt("tokens", 5);
            }

            // The hash and the file list are compared before the source is reopened, because
            // opening a store can itself create files beside it.
            Assert.Equal(before, StoreFiles.Hash(_dir.PrefsFile));
            Assert.Equal(sourceEntries, Directory.GetFiles(_dir.Path).Order(StringComparer.Ordinal));
            using var source = PlayerPrefs.Open(_dir.Path, Log.Quiet());
            Assert.Equal(250, source.GetInt("BestScore"));
            Assert.False(source.HasKey("tokens"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_throwaway_copy_keeps_writes_still_in_the_write_ahead_log()
    {
        // The store stays open throughout, because closing it would move the write from the log
        // into the main file.
        using var live = PlayerPrefs.Open(_dir.Path, Log.Quiet());
        live.SetInt("tokens", 17);
        // Flush waits until the write is committed. Without it the copy could be taken before the
        // value is on disk.
        Assert.True(live.Flush(TimeSpan.FromSeconds(20)));
        Assert.True(File.Exists(_dir.PrefsFile + "-wal"));

        var copy = DataDirectory.MakeThrowawayCopy(_dir.Path, PlayerPrefs.FileName);
        try
        {
            using var prefs = PlayerPrefs.Open(copy, Log.Quiet());
            // A copy of the main file alone would miss this value, and GetInt would return 0.
            Assert.Equal(17, prefs.GetInt("tokens"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_throwaway_copy_of_a_missing_store_is_an_empty_folder()
    {
        var copy = DataDirectory.MakeThrowawayCopy(Path.Combine(_dir.Path, "never-made"), PlayerPrefs.FileName);
        try
        {
            Assert.True(Directory.Exists(copy));
            Assert.Empty(Directory.EnumerateFileSystemEntries(copy));
            // Looking for a missing source must not create it.
            Assert.False(Directory.Exists(Path.Combine(_dir.Path, "never-made")));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}

/// <summary>DefaultFor reads XDG_DATA_HOME and HOME, so these run apart from other tests that touch the environment.</summary>
[Collection("Environment")]
public sealed class DataDirectoryDefaultTests
{
    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. A relative, empty or unset one falls back to
    /// .local/share under HOME, so "relative/data" gives /home/ada/.local/share/Orbivane.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg-data", "/home/ada", "/srv/xdg-data/Orbivane")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/Orbivane")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/Orbivane")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/Orbivane")]
    public void DefaultFor_honours_XDG_DATA_HOME_only_when_absolute(string? xdg, string home, string expected)
    {
        // Environment variables belong to the whole process, so the old values are put back even
        // if the assertion fails. A null value removes the variable again.
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, DataDirectory.DefaultFor("Orbivane"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
