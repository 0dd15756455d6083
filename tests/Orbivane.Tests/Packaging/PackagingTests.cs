/*
 * Checks what ships around the game: the desktop entry, the publish script, the native libraries
 * listed for linux-x64, and the icon with the PNG code that stores it. Files under packaging are
 * found through RepoFile, so those tests need the source tree above the test binaries, and the
 * script test needs bash on the path. The icon flag tests call Program.Execute in process with
 * string writers, and a written image is read back with PngReader. The tests share no state, and
 * those that write use a TempDir of their own.
 */
using System.Diagnostics;
using System.Text.Json;
using Orbivane.Content;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Packaging;

/// <summary>The desktop entry and the icon that ship beside the published game.</summary>
public sealed class PackagingTests
{
    static string RepoFile(params string[] parts)
    {
        // Climbs from the test binaries until a directory holds Orbivane.sln. Above the root
        // Parent is null, so the loop ends and the throw below reports the missing tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orbivane.sln")))
                return Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
        throw new DirectoryNotFoundException("the source tree is not above the test binaries");
    }

    [Fact]
    public void The_desktop_entry_launches_the_game_with_its_icon_from_the_games_menu()
    {
        var lines = File.ReadAllLines(RepoFile("packaging", "orbivane.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splitting at the first '=' only keeps a later '=' in the value. A repeated key makes
        // ToDictionary throw and a line without '=' has no kv[1], so a second group header would
        // fail the test too.
        var keys = lines.Skip(1).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Orbivane", keys["Name"]);
        // The entry runs the published program by name, and the launcher ties the window (its class is the title) to it.
        Assert.Equal(Path.GetFileNameWithoutExtension(typeof(Program).Assembly.Location), keys["Exec"]);
        Assert.Equal(new WindowOptions().Title, keys["StartupWMClass"]);
        Assert.Equal("orbivane", keys["Icon"]);
        Assert.Equal("false", keys["Terminal"]);
        var categories = keys["Categories"].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Game", categories);
        Assert.Contains("ArcadeGame", categories);
        // The split above drops the empty piece after the last semicolon, so the closing semicolon
        // needs a check of its own.
        Assert.EndsWith(";", keys["Categories"]);
    }

    [Theory]
    [InlineData("libraylib.so")]
    [InlineData("libe_sqlite3.so")]
    public void A_linux_x64_publish_carries_the_native_library(string library)
    {
        // What a publish for linux-x64 copies beside the program comes from these runtime targets.
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "orbivane.deps.json")));
        bool found = false;
        // The nesting is target, package, runtimeTargets, asset path; packages without
        // runtimeTargets are passed over. For libraylib.so the name sought is
        // runtimes/linux-x64/native/libraylib.so, and the asset's rid must agree with that path.
        foreach (var target in deps.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var package in target.Value.EnumerateObject())
                if (package.Value.TryGetProperty("runtimeTargets", out var assets))
                    foreach (var asset in assets.EnumerateObject())
                        found |= asset.Name == $"runtimes/linux-x64/native/{library}" && asset.Value.GetProperty("rid").GetString() == "linux-x64";
        Assert.True(found, $"{library} is not among the game's linux-x64 native assets");
    }

    [Fact]
    public void The_publish_script_is_valid_bash_and_refuses_an_unknown_flag()
    {
        var script = RepoFile("packaging", "publish.sh");
        // With -n bash only parses the script, so nothing is published here.
        Assert.Equal(0, RunBash("-n", script).code);
        var (code, stderr) = RunBash(script, "--no-such-flag");
        Assert.Equal(2, code);
        Assert.Contains("usage: packaging/publish.sh", stderr);
    }

    static (int code, string stderr) RunBash(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each argument is its own entry in the list, so a path with spaces needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var bash = Process.Start(start)!;
        var stderr = bash.StandardError.ReadToEnd();
        bash.StandardOutput.ReadToEnd();
        // ExitCode can only be read once the process has ended, so the wait has to succeed first.
        Assert.True(bash.WaitForExit(30_000), "bash did not end");
        return (bash.ExitCode, stderr);
    }

    [Fact]
    public void The_icon_flag_writes_a_256_pixel_png_without_a_window_and_it_is_the_committed_icon()
    {
        using var dir = new TempDir();
        var path = dir.File(Path.Combine("icons", "orbivane.png"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Execute(new[] { "--write-icon", path }, stdout, stderr));
        Assert.Equal("", stderr.ToString());

        var written = PngReader.Load(path);
        Assert.Equal((256, 256), (written.Width, written.Height));
        Assert.Equal(0u, written.Pixel(0, 0) & 0xFF);           // rounded corners are see-through
        Assert.Equal(0xFFu, written.Pixel(128, 240) & 0xFF);    // the tile itself is opaque
        Assert.True(written.DistinctColours() > 500, "the icon is a picture, not a flat tile");

        // The packaged copy is what the code draws now (rounding aside): redraw it when the art changes.
        var committed = PngReader.Load(RepoFile("packaging", "orbivane.png"));
        Assert.Equal((written.Width, written.Height), (committed.Width, committed.Height));
        // Counts channels more than 2 apart: 100 against 102 passes, 100 against 103 counts.
        // Comparing by index works because the sizes were just found equal.
        int differing = 0;
        for (int i = 0; i < written.Rgba.Length; i++)
            if (Math.Abs(written.Rgba[i] - committed.Rgba[i]) > 2) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ: run `orbivane --write-icon packaging/orbivane.png`");
    }

    [Fact]
    public void An_icon_that_cannot_be_written_is_named_and_exits_1()
    {
        using var dir = new TempDir();
        // A plain file stands where the icon's directory would have to be, so the write fails
        // whatever rights the user has.
        File.WriteAllText(dir.File("file"), "x");
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Execute(new[] { "--write-icon", Path.Combine(dir.File("file"), "icon.png") }, new StringWriter(), stderr));
        Assert.StartsWith("orbivane: could not write the icon", stderr.ToString());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(128)]
    public void Every_window_size_is_drawn_with_the_rocket_in_the_middle(int size)
    {
        var icon = AppIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Pixels are four bytes each with alpha last, so index 3 is the alpha of the first pixel,
        // a corner.
        Assert.Equal(0, icon.Rgba[3]);
        // The hull near the centre is the rocket's light paint, well above the dark tile.
        int i = ((size * 45 / 100) * size + size * 54 / 100) * 4;
        // For size 16 the integer maths gives row 7 and column 8, so i is (7 * 16 + 8) * 4 = 480.
        // Colour sits at i to i + 2 and alpha at i + 3.
        Assert.True(icon.Rgba[i] > 150 && icon.Rgba[i + 1] > 150 && icon.Rgba[i + 2] > 150, $"centre pixel {icon.Rgba[i]},{icon.Rgba[i + 1]},{icon.Rgba[i + 2]}");
        Assert.Equal(255, icon.Rgba[i + 3]);
    }

    [Fact]
    public void The_png_writer_round_trips_pixels_and_refuses_a_buffer_of_the_wrong_size()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes climb in steps of 11 up to 253, so none wraps, all differ, and a swapped
        // channel or pixel would show.
        for (int k = 0; k < rgba.Length; k++) rgba[k] = (byte)(k * 11);
        using var dir = new TempDir();
        PngWriter.Write(dir.File("p.png"), new RgbaImage(3, 2, rgba));
        var read = PngReader.Load(dir.File("p.png"));
        Assert.Equal((3, 2), (read.Width, read.Height));
        Assert.Equal(rgba, read.Rgba);
        // A 3 by 2 image needs 24 bytes, so the constructor itself must refuse 5, before a writer
        // sees them.
        Assert.Throws<ArgumentException>(() => new RgbaImage(3, 2, new byte[5]));
    }
}
