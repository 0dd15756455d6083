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
/// test process exits. Without either, <see cref="TryGetDisplay"/> says why, and the test writes the
/// reason to its output and returns (xUnit 2 has no skip decided at run time). CI installs Xvfb.
///
/// A typical window test:
/// <code>
/// if (!WindowTestEnvironment.TryGetDisplay(out _, out var reason)) { output.WriteLine(reason); return; }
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
    public static GameRun RunGame(string[] args, IDictionary<string, string> env, TimeSpan timeout, Action<Process>? whileRunning = null)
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
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        bool timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), timedOut, clock.Elapsed);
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
        string lastError = "";
        int tries = 0;
        for (int n = 190; n < 290 && tries < 5; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            tries++;
            var (server, error) = StartXvfb(xvfb, n);
            if (server is not null) return new PrivateDisplay($":{n}", () => Stop(server, n));
            lastError = error;
        }
        skipReason = $"Xvfb would not start: {lastError}";
        return null;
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

        string lastError = "";
        int tries = 0;
        for (int n = 90; n < 190 && tries < 5; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            tries++;
            var (server, error) = StartXvfb(xvfb, n);
            if (server is not null)
            {
                int owned = n;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server, owned);
                return new DisplayLease($":{n}", "", server);
            }
            lastError = error; // most likely another run took the number first: try the next one
        }
        return new DisplayLease(null, $"Xvfb would not start: {lastError}", null);
    }

    static (Process? server, string error) StartXvfb(string path, int number)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { $":{number}", "-screen", "0", "3840x2160x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var errors = new StringBuilder();
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, e.Message);
        }
        // Drain its output so it never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var socket = $"/tmp/.X11-unix/X{number}";
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (process.HasExited) break;
            if (File.Exists(socket)) return (process, "");
            Thread.Sleep(25);
        }
        Stop(process, number: null); // it never owned the display: leave the number's files alone
        string text;
        lock (errors) text = errors.ToString().Trim();
        return (null, text.Length > 0 ? LastLine(text) : $"display :{number} did not appear within 5 s");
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
        // A killed server leaves these behind; they would keep the number taken for later runs.
        foreach (var leftover in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            try { if (File.Exists(leftover)) File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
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

    static string MakeChildHome()
    {
        var home = Path.Combine(Path.GetTempPath(), $"orbivane-window-home-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), NullSoundConfig);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return home;
    }
}
