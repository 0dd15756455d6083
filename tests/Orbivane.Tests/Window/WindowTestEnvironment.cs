using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbivane.Tests.Window;

/// <summary>What a run of the built game as a child process gave.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr, bool TimedOut, TimeSpan Elapsed)
{
    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out, killed)" : "")} after {Elapsed.TotalSeconds:F1} s\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// What a test needs to open a real window: a display and a quiet, working sound device, for a child
/// process. Raylib's state is global and InitWindow without a display kills the process, so a window
/// test never opens one in the test process: it runs the built game with <see cref="RunGame"/> and
/// <see cref="ChildEnvironment"/>.
///
/// The display is the test process's DISPLAY when there is one; otherwise an Xvfb started once for the
/// whole test run (lazily, on the first test that asks, on a free display number) and stopped when the
/// test process exits. Without either, <see cref="TryGetDisplay"/> says why, and the test is skipped
/// with that reason (a <c>[SkippableFact]</c> calling <c>Skip.IfNot</c>). CI installs Xvfb.
///
/// A typical window test:
/// <code>
/// Skip.IfNot(WindowTestEnvironment.TryGetDisplay(out _, out var reason), reason);
/// using var data = new TempDir();
/// var run = WindowTestEnvironment.RunGame(
///     new[] { "--frames", "120", "--data-dir", data.Path, "--screenshot", data.File("shot.png") },
///     WindowTestEnvironment.ChildEnvironment(), TimeSpan.FromSeconds(60));
/// Assert.True(run.ExitCode == 0, run.ToString());
/// </code>
/// </summary>
public static class WindowTestEnvironment
{
    public const string NoDisplayReason = "no display and no Xvfb: install it with `apt-get install -y xvfb` (CI always has it)";

    /// <summary>The ALSA setup of the child's HOME: the default device plays into nothing, so the real audio path opens.</summary>
    public const string NullSoundConfig = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    static readonly Lazy<DisplayLease> Lease = new(AcquireDisplay, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<string> Home = new(MakeChildHome, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built game (the tests project references it, so it sits beside the tests).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "orbivane.dll");

    /// <summary>The DISPLAY for child processes, or null when none can be had (see <see cref="SkipReason"/>).</summary>
    public static string? Display => Lease.Value.Display;

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? SkipReason => Lease.Value.Display is null ? Lease.Value.Reason : null;

    /// <summary>Whether this test started the Xvfb that <see cref="Display"/> names.</summary>
    public static bool UsesOwnXvfb => Lease.Value.Server is not null;

    public static bool TryGetDisplay(out string display, out string skipReason)
    {
        var lease = Lease.Value;
        display = lease.Display ?? "";
        skipReason = lease.Display is null ? lease.Reason : "";
        return lease.Display is not null;
    }

    /// <summary>A HOME for child processes, shared by the test run, whose .asoundrc sends sound to a null device.</summary>
    public static string ChildHome => Home.Value;

    /// <summary>
    /// The environment a windowed child needs: DISPLAY, a HOME with the null sound device, and
    /// XDG_DATA_HOME inside that HOME so a run without --data-dir never touches the real player's data.
    /// Throws when there is no display; call <see cref="TryGetDisplay"/> first.
    /// </summary>
    public static Dictionary<string, string> ChildEnvironment()
    {
        if (!TryGetDisplay(out var display, out var reason)) throw new InvalidOperationException(reason);
        return new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["HOME"] = ChildHome,
            ["XDG_DATA_HOME"] = Path.Combine(ChildHome, ".local", "share"),
        };
    }

    /// <summary>
    /// Runs the built game (<c>dotnet orbivane.dll args…</c>) as a child process with the test process's
    /// environment plus <paramref name="env"/> (entries override; an empty value removes the variable),
    /// and waits for it. A child still running after <paramref name="timeout"/> is killed with its
    /// children and reported as timed out. Returns its exit code and everything it wrote.
    /// <paramref name="whileRunning"/>, when given, is called with the child once it has started (to send it
    /// keys, or a signal to end it); the timeout counts from when it returns.
    /// </summary>
    public static GameRun RunGame(string[] args, IDictionary<string, string> env, TimeSpan timeout, Action<Process>? whileRunning = null) =>
        RunGame(args, env, timeout, whileRunning is null ? null : (RunningGame game) => whileRunning(game.Process));

    /// <summary>
    /// As <see cref="RunGame(string[], IDictionary{string, string}, TimeSpan, Action{Process}?)"/>, with the running
    /// child handed over as a <see cref="RunningGame"/>, so a test can wait for a line the game prints.
    /// </summary>
    public static GameRun RunGame(string[] args, IDictionary<string, string> env, TimeSpan timeout, Action<RunningGame>? whileRunning)
    {
        if (!File.Exists(GameDll)) throw new FileNotFoundException($"the built game is not beside the tests: {GameDll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in env)
        {
            if (value.Length == 0) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        var clock = Stopwatch.StartNew();
        using var process = Orbivane.Tests.Support.ChildProcess.Start(start);
        process.StandardInput.Close();
        var stdout = new ChildOutput(process.StandardOutput);
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(new RunningGame(process, stdout));
        bool timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        string errors = stderr.GetAwaiter().GetResult();
        if (Orbivane.Tests.Support.CrashReports.Describe(process.Id) is { } crash) errors += "\n" + crash;
        return new GameRun(process.ExitCode, stdout.WaitForEnd(), errors, timedOut, clock.Elapsed);
    }

    // ------------------------------------------------------------------ the display

    sealed record DisplayLease(string? Display, string Reason, Process? Server);

    /// <summary>
    /// A display of its own, for a test that presses keys or moves the focus, which would reach the other
    /// tests' windows on the shared display. Null (with the reason) when there is no Xvfb. Dispose stops it.
    /// </summary>
    public static PrivateDisplay? StartPrivateDisplay(out string skipReason)
    {
        skipReason = "";
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            skipReason = NoDisplayReason;
            return null;
        }
        var (server, number, error) = StartXvfb(xvfb);
        if (server is not null) return new PrivateDisplay($":{number}", () => Stop(server, number));
        skipReason = $"Xvfb would not start: {error}";
        return null;
    }

    /// <summary>
    /// What a test that sends real keys and clicks needs: xdotool, and a display of its own (keys and the
    /// focus would reach the other tests' windows on the shared one), with the child's environment naming
    /// it. Skips, saying how to install what is missing. Dispose stops the display.
    /// </summary>
    public static RealInput StartRealInput()
    {
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool is null, "no xdotool to press in the window: install it with `apt-get install -y xdotool` (CI has it)");
        var own = StartPrivateDisplay(out var reason);
        Skip.If(own is null, reason);
        var env = ChildEnvironment();
        env["DISPLAY"] = own!.Display;
        return new RealInput(own, xdotool!, env);
    }

    /// <summary>A display of its own, xdotool to press in it, and the environment for the game's child process.</summary>
    public sealed class RealInput(PrivateDisplay own, string xdotool, Dictionary<string, string> environment) : IDisposable
    {
        public string Display => own.Display;
        public string Xdotool { get; } = xdotool;
        public Dictionary<string, string> Environment { get; } = environment;

        /// <summary>Runs xdotool on this display and returns what it printed.</summary>
        public string Xdo(params string[] args)
        {
            var start = new ProcessStartInfo(Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = Display;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // A busy machine can hold a call up; one that hangs is ended and reads as empty, and callers that
            // wait for something simply ask again.
            if (!p.WaitForExit(XdoCallLimit))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit();
                LastError = $"xdotool {string.Join(' ', args)} took over {XdoCallLimit.TotalSeconds:F0} s";
                return "";
            }
            p.WaitForExit();
            var err = errors.GetAwaiter().GetResult().Trim();
            if (err.Length > 0) LastError = $"xdotool {string.Join(' ', args)}: {LastLine(err)}";
            return output.GetAwaiter().GetResult();
        }

        /// <summary>What the last xdotool call that complained said, for a test's failure message.</summary>
        public string LastError { get; private set; } = "";

        static readonly TimeSpan XdoCallLimit = TimeSpan.FromSeconds(15);

        public void Dispose() => own.Dispose();
    }

    /// <summary>An Xvfb started for one test.</summary>
    public sealed class PrivateDisplay(string display, Action stop) : IDisposable
    {
        public string Display { get; } = display;
        public void Dispose() => stop();
    }

    static DisplayLease AcquireDisplay()
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(inherited)) return new DisplayLease(inherited, "", null);

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return new DisplayLease(null, NoDisplayReason, null);

        var (server, number, error) = StartXvfb(xvfb);
        if (server is null) return new DisplayLease(null, $"Xvfb would not start: {error}", null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server, number);
        return new DisplayLease($":{number}", "", server);
    }

    /// <summary>How long a starting Xvfb may take to say its display number: long, as it only matters when something is wrong.</summary>
    static readonly TimeSpan XvfbStartLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Starts an Xvfb on a display number it picks itself (-displayfd): the server takes the first free
    /// number under its own lock, so tests and other test runs starting servers at the same moment never
    /// end up on one display. It writes the number once it accepts clients. It never resets (-noreset): by
    /// default an X server starts over each time its last client leaves, and a client that connects while
    /// it does (a test's next game, right after the last one or after an xdotool call) cannot open the
    /// display. On a loaded machine that was 10 of 900 connections made just after another client left.
    /// </summary>
    static (Process? server, int number, string error) StartXvfb(string path)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "3840x2160x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        var errors = new StringBuilder();
        var number = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, 0, e.Message);
        }
        // Stopped by the test (or the host's exit); and by a watchdog when the host is killed.
        Orbivane.Tests.Support.ChildProcess.EndWithTheHost(process);
        // Its first line is the display number; the rest of its output is drained so it never blocks on a full pipe.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) number.TrySetResult(-1);
            else if (int.TryParse(e.Data.Trim(), out var n)) number.TrySetResult(n);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (number.Task.Wait(XvfbStartLimit) && number.Task.Result >= 0 && !process.HasExited)
            return (process, number.Task.Result, "");
        Stop(process, number: null); // it never said which display it owns: leave every number's files alone
        string text;
        lock (errors) text = errors.ToString().Trim();
        return (null, 0, text.Length > 0 ? LastLine(text) : $"no display number within {XvfbStartLimit.TotalSeconds:F0} s");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Stops our Xvfb: SIGTERM first so it removes its socket and lock file, then SIGKILL if it lingers.</summary>
    static void Stop(Process process, int? number)
    {
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, 15);
                if (!process.WaitForExit(2000))
                {
                    process.Kill();
                    process.WaitForExit(2000);
                }
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        if (number is null) return;
        // A killed server leaves these behind; they would keep the number taken for later runs. A server that
        // stopped cleanly removed them itself, and the number may already be another server's: its lock file
        // names that server's PID, and its files are left alone.
        var lockFile = $"/tmp/.X{number}-lock";
        if (!LockNames(lockFile, process.Id)) return;
        foreach (var leftover in new[] { lockFile, $"/tmp/.X11-unix/X{number}" })
        {
            try { if (File.Exists(leftover)) File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether an X lock file holds <paramref name="pid"/> (it holds the server's PID as text).</summary>
    static bool LockNames(string lockFile, int pid)
    {
        try
        {
            return File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out var owner) && owner == pid;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? text : lines[^1];
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ------------------------------------------------------------------ the child's home

    const string ChildHomePrefix = "orbivane-window-home-";

    static string MakeChildHome()
    {
        // A host that was killed left its home behind.
        Orbivane.Tests.Support.TempDir.RemoveLeftovers(ChildHomePrefix);
        var home = Path.Combine(Path.GetTempPath(), $"{ChildHomePrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), NullSoundConfig);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return home;
    }
}

/// <summary>A child started by <see cref="WindowTestEnvironment.RunGame(string[], IDictionary{string, string}, TimeSpan, Action{RunningGame}?)"/>, while it runs.</summary>
public sealed class RunningGame
{
    readonly ChildOutput _output;

    internal RunningGame(Process process, ChildOutput output)
    {
        Process = process;
        _output = output;
    }

    public Process Process { get; }

    /// <summary>What the child has written to stdout so far.</summary>
    public string Output => _output.SoFar;

    /// <summary>
    /// Waits until the child's stdout holds <paramref name="text"/> (counting from what it wrote since
    /// <paramref name="after"/> characters). Throws a TimeoutException naming the line when the child
    /// ends or <paramref name="limit"/> passes first; returns the length of the output where the text ends,
    /// for the next wait to start from.
    /// </summary>
    public int WaitForOutput(string text, TimeSpan limit, int after = 0)
    {
        int at = _output.WaitFor(text, after, limit);
        if (at < 0) throw new TimeoutException($"the game did not print '{text}' within {limit.TotalSeconds:F0} s{(_output.Ended ? " (it ended)" : "")}");
        return at;
    }
}

/// <summary>A child's stdout read as it comes, so a test can wait for a line while the child runs.</summary>
internal sealed class ChildOutput
{
    readonly StringBuilder _text = new();
    readonly Task _pump;
    bool _ended;

    public ChildOutput(StreamReader reader) => _pump = Task.Run(() => Pump(reader));

    async Task Pump(StreamReader reader)
    {
        var buffer = new char[4096];
        try
        {
            int n;
            while ((n = await reader.ReadAsync(buffer.AsMemory()).ConfigureAwait(false)) > 0)
            {
                lock (_text)
                {
                    _text.Append(buffer, 0, n);
                    Monitor.PulseAll(_text);
                }
            }
        }
        finally
        {
            lock (_text)
            {
                _ended = true;
                Monitor.PulseAll(_text);
            }
        }
    }

    /// <summary>Whether the child's stdout has closed (it ended, or closed its output).</summary>
    public bool Ended
    {
        get { lock (_text) return _ended; }
    }

    public string SoFar
    {
        get { lock (_text) return _text.ToString(); }
    }

    /// <summary>The end of the first <paramref name="text"/> at or after <paramref name="after"/>, or -1 when the output ends or the time is up first.</summary>
    public int WaitFor(string text, int after, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        lock (_text)
        {
            while (true)
            {
                int from = Math.Min(after, _text.Length);
                int found = _text.ToString(from, _text.Length - from).IndexOf(text, StringComparison.Ordinal);
                if (found >= 0) return from + found + text.Length;
                var left = limit - clock.Elapsed;
                if (_ended || left <= TimeSpan.Zero) return -1;
                Monitor.Wait(_text, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Everything the child wrote, once its stdout has closed.</summary>
    public string WaitForEnd()
    {
        _pump.GetAwaiter().GetResult();
        return SoFar;
    }
}
