using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Window;

/// <summary>What the tests that drive whole games in real windows share: the step limit, a signal to end a game, and a run driven by steps.</summary>
internal static class WindowSteps
{
    /// <summary>How long one step may take to show: generous, as it only matters when the step was lost.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Sends a signal to one process (15 asks a game to end as a closed window does).</summary>
    public static int Signal(int pid, int signal) => kill(pid, signal);

    /// <summary>
    /// Plays a game in a window while <paramref name="steps"/> drive it. A step that throws ends the steps and
    /// its message is the failure (null when every step was done); either way the game is then asked to end
    /// as a closed window asks it (SIGTERM), so it closes cleanly and writes its files.
    /// </summary>
    public static (GameRun Run, string? Failure) Drive(string[] args, IDictionary<string, string> env, TimeSpan timeout, Action<RunningGame> steps)
    {
        string? failure = null;
        var run = WindowTestEnvironment.RunGame(args, env, timeout, (RunningGame game) =>
        {
            try
            {
                steps(game);
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            finally
            {
                if (!game.Process.HasExited) Signal(game.Process.Id, 15);
            }
        });
        return (run, failure);
    }

    /// <summary>As <see cref="Drive(string[], IDictionary{string, string}, TimeSpan, Action{RunningGame})"/>, with the game's process.</summary>
    public static (GameRun Run, string? Failure) Drive(string[] args, IDictionary<string, string> env, TimeSpan timeout, Action<Process> steps) =>
        Drive(args, env, timeout, (RunningGame game) => steps(game.Process));

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}

/// <summary>One visible control or text, as the game wrote it: its name, text and centre in window pixels.</summary>
internal sealed record ScreenItem(string Name, string Kind, string Text, int X, int Y);

/// <summary>What a window shows, from the game's screen-texts file.</summary>
internal sealed class Shown(IReadOnlyList<ScreenItem> items)
{
    public IReadOnlyList<ScreenItem> Items { get; } = items;
    public bool Has(string name) => Items.Any(i => i.Name == name);
    public string? Text(string name) => Items.FirstOrDefault(i => i.Name == name)?.Text;
    public ScreenItem Get(string name) => Items.FirstOrDefault(i => i.Name == name) ?? throw new InvalidOperationException($"no {name} on the screen: {this}");

    /// <summary>The names on one of the leaderboard screen's boards ("Score" or "Level"), top to bottom.</summary>
    public List<string> Board(string board) =>
        Items.Where(i => i.Name.StartsWith(board + "Name", StringComparison.Ordinal) && i.Text.Length > 0).OrderBy(i => i.Y).Select(i => i.Text).ToList();

    public override string ToString() => string.Join(" | ", Items.Where(i => i.Text.Length > 0).Select(i => $"{i.Name}={i.Text}"));
}

/// <summary>Reads a game's screen-texts file; waits, within the step limit, for what a step should show.</summary>
internal sealed class ScreenOf(string path, Process game)
{
    public Shown Now { get; private set; } = new(Array.Empty<ScreenItem>());

    public Shown Read()
    {
        if (!File.Exists(path)) return Now = new Shown(Array.Empty<ScreenItem>());
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var canvasHeight = 960;
            var items = new List<ScreenItem>();
            foreach (var e in doc.RootElement.GetProperty("screens")[0].GetProperty("items").EnumerateArray())
            {
                var r = e.GetProperty("rect");
                float x = r.GetProperty("x").GetSingle(), y = r.GetProperty("y").GetSingle();
                float w = r.GetProperty("width").GetSingle(), h = r.GetProperty("height").GetSingle();
                // The canvas counts up from its bottom edge; the window down from its top.
                items.Add(new ScreenItem(e.GetProperty("name").GetString()!, e.GetProperty("kind").GetString()!, e.GetProperty("text").GetString()!,
                    (int)(x + w / 2), (int)(canvasHeight - (y + h / 2))));
            }
            return Now = new Shown(items);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return Now; // replaced as it was read: the next read has it whole
        }
    }

    public Shown WaitFor(string what, Func<Shown, bool> done) => Until(what, done, null);

    /// <summary>Waits for <paramref name="done"/>, doing <paramref name="meanwhile"/> between reads.</summary>
    public Shown Until(string what, Func<Shown, bool> done, Action? meanwhile)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WindowSteps.Limit && !game.HasExited)
        {
            var now = Read();
            if (done(now)) return now;
            if (meanwhile is not null)
            {
                meanwhile();
                Thread.Sleep(300); // the game's next screen-texts have seen the press
            }
            else Thread.Sleep(100);
        }
        throw new TimeoutException($"no sign of {what} within {WindowSteps.Limit.TotalSeconds:F0} s{(game.HasExited ? " (the game ended)" : "")}; the screen showed: {Read()}");
    }
}

/// <summary>xdotool on the test's own display, for one game's window.</summary>
internal sealed class WindowKeys(WindowTestEnvironment.RealInput input, Process game)
{
    public string Run(params string[] args) => input.Xdo(args);

    public string WaitForWindow(string? except = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WindowSteps.Limit && !game.HasExited)
        {
            var found = Run("search", "--onlyvisible", "--name", "^Orbivane$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(w => w != except).ToList();
            if (found.Count > 0) return found[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the game's window did not appear within {clock.Elapsed.TotalSeconds:F0} s (last from xdotool: {input.LastError})");
    }

    /// <summary>Presses a control as a hand would: the pointer on it, the button held for a few frames.</summary>
    public void Click(string window, Shown screen, string control)
    {
        var item = screen.Get(control);
        Run("mousemove", "--window", window, item.X.ToString(CultureInfo.InvariantCulture), item.Y.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        Thread.Sleep(150);
        Run("mouseup", "1");
    }

    /// <summary>Keys go to the window with the focus: this one, before each press.</summary>
    public void Press(string window, string key)
    {
        Run("windowfocus", window);
        Run("keydown", key);
        Thread.Sleep(100);
        Run("keyup", key);
        Thread.Sleep(100);
    }

    public void Type(string window, string text)
    {
        Run("windowfocus", window);
        Run("type", "--delay", "120", text);
    }
}

/// <summary>The built games server as a child process on a loopback port it picks, its SQLite file in <paramref name="folder"/>.</summary>
internal sealed class GamesServerChild : IDisposable
{
    readonly ChildProcess _process;
    readonly List<string> _lines = new();
    HttpClient? _http;

    public GamesServerChild(string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "games.db") }) start.ArgumentList.Add(a);
        _process = ChildProcess.Start(start);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            if (line is null) return;
            lock (_lines) if (_lines.Count < 2000) _lines.Add(line);
            var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
            if (at < 0) return;
            var rest = line[(at + "Now listening on: ".Length)..];
            var end = rest.IndexOf('"');
            listening.TrySetResult(new Uri((end >= 0 ? rest[..end] : rest) + "/"));
        }
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!listening.Task.Wait(WindowSteps.Limit))
        {
            Dispose();
            throw new TimeoutException("the games server did not start: " + Output);
        }
        Address = listening.Task.Result;
        _http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri Address { get; }

    public string Output { get { lock (_lines) return string.Join("\n", _lines.TakeLast(40)); } }

    /// <summary>A player's value on a board, or null when they have no entry.</summary>
    public long? Entry(string board, string player, string? day = null)
    {
        using var response = _http!.GetAsync($"v1/boards/{board}/players/{player}{(day is null ? "" : "?day=" + day)}").GetAwaiter().GetResult();
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("value").GetInt64();
    }

    public long WaitForEntry(string board, string player, TimeSpan limit, string? day = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Entry(board, player, day) is { } value) return value;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{player} has no entry on {board}{(day is null ? "" : " of " + day)} after {limit.TotalSeconds:F0} s");
    }

    /// <summary>The server built beside the game (same configuration), in its own output folder.</summary>
    static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);   // tests/Orbivane.Tests/bin/<config>/<tfm>/
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Orbivane.Server", "bin", here.Parent!.Name, here.Name, "orbivane-server.dll");
    }

    public void Dispose()
    {
        _http?.Dispose();
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
