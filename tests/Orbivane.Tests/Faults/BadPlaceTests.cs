/*
 * Runs the game and its commands against spoiled paths, then checks the exit code, the exact
 * message and what is left on disk. The first class spoils a place under its own temporary folder
 * before it calls Cli, so the program meets the damage at startup. The second class needs two
 * child processes in order: one run as root makes a store, the file's mode is then narrowed, and a
 * second run as another user must be refused.
 */
using Microsoft.Data.Sqlite;
using Orbivane.Platform;
using Orbivane.Tests.Store;
using Orbivane.Tests.Support;
using static Orbivane.Tests.Replays.ReplayRun;

namespace Orbivane.Tests.Faults;

/// <summary>
/// Places the game cannot use (a directory or a dangling link where a database belongs, a folder that
/// is read-only or full, output paths that lead nowhere): each is one line, exit 1 for a place and 2 for
/// bad input, or, for the cloud, a game that plays offline; nothing throws, nothing is made by a command
/// that only reads.
/// </summary>
public sealed class BadPlaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a folder that another has
    /// spoiled.
    /// </summary>
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// These two are paths only. Nothing is created here, so a test can take the folder's existence
    /// as proof that a run made it.
    /// </summary>
    string Data => _dir.File("data");
    string Cloud => _dir.File("cloud");

    /// <summary>
    /// The empty piece after the last newline is dropped, so Assert.Single counts messages.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>.</summary>
    static void Spoil(string path, string what)
    {
        // A link cannot be made in a folder that does not exist, so the parent comes first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (what)
        {
            case "a directory": Directory.CreateDirectory(path); break;
            // Nothing creates the '-gone' target, and the expected message names it, so the suffix
            // must match the one in BadDatabaseFiles.
            case "a dangling link": File.CreateSymbolicLink(path, path + "-gone"); break;
            default: throw new ArgumentException(what);
        }
    }

    public static TheoryData<string, string> BadDatabaseFiles() => new()
    {
        { "a directory", "it is a directory, not a database file" },
        { "a dangling link", "it is a link to '{0}-gone', which does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadDatabaseFiles))]
    public void A_store_file_that_cannot_be_a_database_stops_the_game_and_the_prefs_command_in_one_line(string what, string reason)
    {
        var file = Path.Combine(Data, PlayerPrefs.FileName);
        Spoil(file, what);
        // For the link, '{0}' becomes the store's path, so the reason names the store file with
        // '-gone' added. The directory's reason has no placeholder and passes through Format
        // unchanged. The game and the prefs command must both print this same line.
        var line = $"orbivane: cannot use the preferences store '{file}': {string.Format(reason, file)}";

        var (code, _, err) = Cli("--headless", "--frames", "30", "--data-dir", Data, "--cloud-dir", Cloud);
        Assert.Equal(1, code);
        Assert.Equal(line, Assert.Single(Lines(err)));

        (code, var json, err) = Cli("prefs", "--data-dir", Data);
        Assert.Equal(1, code);
        Assert.Equal("", json);
        Assert.Equal(line, Assert.Single(Lines(err)));
    }

    [Theory]
    [InlineData("prefs", "--data-dir", "no folder", "orbivane: there is no preferences store here: the data dir '{0}' does not exist")]
    [InlineData("prefs", "--data-dir", "no file", "orbivane: there is no preferences store in the data dir '{0}' (no prefs.db)")]
    [InlineData("cloud", "--cloud-dir", "no folder", "orbivane: there is no cloud database here: the cloud dir '{0}' does not exist")]
    [InlineData("cloud", "--cloud-dir", "no file", "orbivane: there is no cloud database in the cloud dir '{0}' (no cloud.db)")]
    public void Read_only_commands_make_no_folder_and_no_database(string command, string flag, string what, string line)
    {
        // Two levels deep, so that a command that makes only the parent folder is caught as well.
        var dir = _dir.File("nested/store");
        if (what == "no file") Directory.CreateDirectory(dir);

        var (code, json, err) = Cli(command, flag, dir);

        Assert.Equal(1, code);
        Assert.Equal("", json);
        Assert.Equal(string.Format(line, dir), Assert.Single(Lines(err)));
        // Looks at the outer folder, not at dir, to catch a half-made path. Where the folder was
        // there beforehand, it must still be empty.
        if (what == "no folder") Assert.False(Directory.Exists(_dir.File("nested")));
        else Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData("a directory", "it is a directory, not a database file")]
    [InlineData("a missing column", "no such column: version")]
    public void The_cloud_command_on_a_cloud_database_it_cannot_read_says_so_in_one_line(string what, string reason)
    {
        var file = Path.Combine(Cloud, GamesCloud.FileName);
        if (what == "a directory") Spoil(file, what);
        else
        {
            Directory.CreateDirectory(Cloud);
            // Opening and closing once leaves a real cloud database behind, whose table is then
            // swapped.
            using (var cloud = GamesCloud.Open(Cloud, Log.Quiet())) { }
            // The new table has no version column. The file is still a valid database, so the
            // failure comes from SQLite's answer to a query and not from opening the file.
            StoreFiles.Execute(file, "DROP TABLE saves; CREATE TABLE saves (player TEXT NOT NULL, name TEXT NOT NULL, data BLOB NOT NULL, modified INTEGER NOT NULL, PRIMARY KEY (player, name)) STRICT;");
        }

        var (code, json, err) = Cli("cloud", "--cloud-dir", Cloud, "--player", "ann");

        Assert.Equal(1, code);
        Assert.Equal("", json);
        Assert.Equal($"orbivane: cannot use the cloud database '{file}': {reason}", Assert.Single(Lines(err)));
    }

    [SkippableTheory]
    [InlineData("its database a directory")]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_cloud_dir_the_game_cannot_use_leaves_it_playing_offline_with_one_line_naming_the_cloud_dir(string what)
    {
        // The directory case needs no disk of its own: disk stays null, using then disposes
        // nothing, and the plain Cloud path serves below.
        using var disk = what == "its database a directory" ? null : new SmallDisk(256, readOnly: what == "read-only");
        // A disk that could not be set up skips the case with its reason instead of failing it.
        Skip.If(disk?.Problem is not null, disk?.Problem);
        var cloudDir = disk?.Dir ?? Cloud;
        if (what == "its database a directory") Spoil(Path.Combine(cloudDir, GamesCloud.FileName), "a directory");
        if (what == "full") disk!.Fill();

        var (code, stdout, err) = Cli("--headless", "--frames", "120", "--data-dir", Data, "--cloud-dir", cloudDir, "--service-latency", "0");

        // Assert.True is used so that a failure shows the error output, which a comparison of
        // codes would hide.
        Assert.True(code == 0, err);
        Assert.Equal("", err);
        // The line is looked for on standard output among the others, because the run goes on and
        // standard error must stay empty.
        var line = Assert.Single(Lines(stdout), l => l.StartsWith("Games service unreachable (", StringComparison.Ordinal));
        Assert.Contains($"cloud dir '{cloudDir}'", line);
        Assert.EndsWith("); playing offline", line);
        // The data dir works here, so the message must not blame it.
        Assert.DoesNotContain("data dir", line);
        // A probe file must not stay behind, even on a disk that is full.
        if (disk is not null) Assert.Empty(Directory.GetFiles(disk.Dir, ".write-probe-*"));
    }

    [Fact]
    public void A_log_file_the_game_cannot_write_is_done_without_in_one_line_and_the_game_plays_on()
    {
        var file = Path.Combine(Data, "orbivane.log");
        // This also creates the data dir, so only the log's own place is bad and the store beside
        // it can still be made.
        Spoil(file, "a directory");

        var (code, _, err) = Cli("--headless", "--frames", "120", "--data-dir", Data, "--cloud-dir", Cloud);

        Assert.Equal(0, code);
        Assert.StartsWith($"orbivane: cannot write the log file '{file}' (", Assert.Single(Lines(err)));
    }

    /// <summary>
    /// Names are relative to the test's folder. '{dir}' is filled in by Replace once that folder is
    /// known; 'adir' is made by the test and 'missing' never is.
    /// </summary>
    public static TheoryData<string, string, string> BadOutputs() => new()
    {
        { "--report", "missing/r.json", "the directory '{dir}/missing' does not exist" },
        { "--report", "adir", "it is a directory" },
        { "--trace", "missing/t.csv", "the directory '{dir}/missing' does not exist" },
        { "--trace", "adir", "it is a directory" },
        { "--record", "missing/run.rep", "the directory '{dir}/missing' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadOutputs))]
    public void An_output_file_that_cannot_be_written_is_refused_before_the_run_and_makes_no_folder(string flag, string name, string reason)
    {
        Directory.CreateDirectory(_dir.File("adir"));
        var path = _dir.File(name);

        var (code, _, err) = Cli("--headless", "--frames", "30", "--data-dir", Data, "--cloud-dir", Cloud, flag, path);

        Assert.Equal(2, code);
        Assert.Equal($"orbivane: {flag} '{path}': {reason.Replace("{dir}", _dir.Path)}", Assert.Single(Lines(err)));
        // A run would have made its data dir, so its absence shows that the path was refused
        // first.
        Assert.False(Directory.Exists(Data), "the run should not have started");
        Assert.False(Directory.Exists(_dir.File("missing")));
    }

    [Fact]
    public void A_taps_file_that_cannot_be_read_is_refused_in_one_line()
    {
        Directory.CreateDirectory(_dir.File("taps"));

        var (code, _, err) = Cli("--headless", "--frames", "30", "--data-dir", Data, "--taps", _dir.File("taps"));

        Assert.Equal(2, code);
        Assert.Equal($"orbivane: taps file '{_dir.File("taps")}' is a directory", Assert.Single(Lines(err)));
    }
}

/// <summary>A store left by a run under another user (sudo): this user may not read it.</summary>
public sealed class OtherUsersStoreTests
{
    /// <summary>
    /// Put before the child's command. Clearing the groups matters as much as the two ids: a
    /// supplementary group kept from root could still grant access.
    /// </summary>
    static readonly string[] AsNobody = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];

    [SkippableTheory]
    [InlineData("the game")]
    [InlineData("the prefs command")]
    public void A_store_owned_by_another_user_is_named_in_one_line_with_exit_1(string who)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/setpriv") && Environment.UserName == "root", "needs Linux, root and setpriv to play as another user");
        // The platform check is repeated because the analyzer cannot tell that Skip.IfNot ends the
        // test, and Check is marked as Linux only.
        if (OperatingSystem.IsLinux()) Check(who);
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static void Check(string who)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var cloud = Directory.CreateDirectory(dir.File("cloud")).FullName;
        // Made by this (root) run: the lock file and the log too, as a sudo run leaves them.
        Assert.Equal(0, ChildGame.Run(["--headless", "--frames", "10", "--data-dir", data, "--cloud-dir", cloud], TimeSpan.FromSeconds(60)).Code);
        // Read, write and enter for owner, group and others.
        const UnixFileMode Everyone = (UnixFileMode)0b111_111_111;
        // Others may enter and list the temporary folder. Without this the second run would fail
        // on the way to the store and not at the store itself.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(data, Everyone);
        File.SetUnixFileMode(cloud, Everyone);
        var store = Path.Combine(data, PlayerPrefs.FileName);
        // Only the owner, root, may read or write the store. The folders around it stay open, so
        // this file is the one thing that refuses the other user. It has to come after the first
        // run, which makes the file.
        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        string[] args = who == "the game" ? ["--headless", "--frames", "10", "--data-dir", data, "--cloud-dir", cloud] : ["prefs", "--data-dir", data];
        // ChildGame gives its errors as separate lines, so they need no splitting as Cli's text
        // does.
        var (code, _, err) = ChildGame.Run(args, TimeSpan.FromSeconds(60), AsNobody);
        // The runtime itself may not start as that user (a checkout in a folder only its owner may enter).
        Skip.If(!err.Any(l => l.StartsWith("orbivane:", StringComparison.Ordinal)), $"the game cannot run as another user here: {err.FirstOrDefault()}");

        Assert.Equal(1, code);
        Assert.Equal($"orbivane: cannot use the preferences store '{store}': Permission denied", Assert.Single(err));
    }
}
