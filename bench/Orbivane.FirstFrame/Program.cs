using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Orbivane.FirstFrame;

/// <summary>
/// <c>dotnet run -c Release --project bench/Orbivane.FirstFrame [-- --runs N] [-- game args…]</c>: starts the
/// built game and the bare program (<see cref="BareWindow"/>) in turn, each as a fresh process, and prints
/// each one's time from its process's start to its first picture, their medians and, last,
/// <c>ratio N.NN</c>: the game's median against the bare program's (goal 1.05 or less). Needs a display
/// (under Xvfb: <c>Xvfb :99 -screen 0 1280x1024x24 &amp;</c> and <c>DISPLAY=:99</c>).
/// </summary>
public static partial class Program
{
    const int Width = 540, Height = 960;

    public static int Main(string[] args)
    {
        // The bare program's own start: nothing else of this file runs in its process.
        if (args.Length == 5 && args[0] == "--bare")
            return BareWindow.Run(Int(args[1]), Int(args[2]), Int(args[3]), Int(args[4]));
        return Compare(args);
    }

    static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    static int Compare(string[] args)
    {
        int runs = 9;
        var gameArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) i++;
            else if (args[i] == "--runs") { Console.Error.WriteLine("first-frame: --runs takes a count of 1 or more"); return 2; }
            else gameArgs.Add(args[i]);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("first-frame: no display (DISPLAY is not set); under Xvfb: Xvfb :99 -screen 0 1280x1024x24 & and DISPLAY=:99");
            return 2;
        }
        string game = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameAssembly").Value!;
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"first-frame: the built game is not at {game}");
            return 2;
        }
        string bare = typeof(Program).Assembly.Location;
        string data = Directory.CreateTempSubdirectory("orbivane-first-frame-").FullName;
        try
        {
            string[] gameStart = [game, "--frames", "3", "--window-size", $"{Width}x{Height}",
                "--data-dir", Path.Combine(data, "data"), "--cloud-dir", Path.Combine(data, "cloud"), .. gameArgs];
            // A first start of each, not counted: the store is made, the files are in the page cache.
            var first = FirstFrame(gameStart);
            if (first is null) return 1;
            string[] bareStart = [bare, "--bare", $"{Width}", $"{Height}", $"{first.Value.Sprites}", $"{first.Value.Ui}"];
            if (FirstFrame(bareStart) is null) return 1;
            Console.WriteLine($"first-frame: the game's first picture has {first.Value.Sprites} world sprites and {first.Value.Ui} UI elements; the bare program draws as many");

            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                // In turn, and each pair in the other order from the last, so the machine's load falls on both alike.
                foreach (bool isGame in run % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    var shown = FirstFrame(isGame ? gameStart : bareStart);
                    if (shown is null) return 1;
                    (isGame ? gameTimes : bareTimes).Add(shown.Value.Ms);
                }
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first-frame: run {0}: game {1:F0} ms, bare {2:F0} ms", run + 1, gameTimes[^1], bareTimes[^1]));
            }
            double gameMedian = Median(gameTimes), bareMedian = Median(bareTimes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first-frame: game median {0:F0} ms (from {1:F0} to {2:F0}), bare median {3:F0} ms (from {4:F0} to {5:F0}), goal 1.05 or less",
                gameMedian, gameTimes.Min(), gameTimes.Max(), bareMedian, bareTimes.Min(), bareTimes.Max()));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio {0:F2}", gameMedian / bareMedian));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Starts <c>dotnet args…</c>, waits for it, and reads its first frame's line; null (and why) when it has none.</summary>
    static (double Ms, int Sprites, int Ui)? FirstFrame(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"first-frame: {Path.GetFileName(args[0])} ran past two minutes");
            return null;
        }
        var line = FirstFrameLine().Match(output);
        if (process.ExitCode != 0 || !line.Success)
        {
            Console.Error.WriteLine($"first-frame: {Path.GetFileName(args[0])} exited {process.ExitCode} without its first frame's line\n{output}{errors.Result}");
            return null;
        }
        return (double.Parse(line.Groups["ms"].Value, CultureInfo.InvariantCulture),
            line.Groups["sprites"].Success ? Int(line.Groups["sprites"].Value) : 0,
            line.Groups["ui"].Success ? Int(line.Groups["ui"].Value) : 0);
    }

    [GeneratedRegex(@"First frame shown (?<ms>\d+) ms after start(?: \((?<sprites>\d+) sprites, (?<ui>\d+) UI elements\))?")]
    private static partial Regex FirstFrameLine();
}
