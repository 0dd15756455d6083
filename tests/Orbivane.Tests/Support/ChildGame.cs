using System.Diagnostics;

namespace Orbivane.Tests.Support;

/// <summary>
/// The built game started as a child process, its output gathered line by line; killed (with its
/// whole process tree) when disposed, so it never outlives its test.
/// </summary>
public sealed class ChildGame : IDisposable
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "orbivane.dll");

    readonly Process _process;
    readonly List<string> _out = new(), _err = new();

    ChildGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the game with <paramref name="args"/>; with <paramref name="wrapper"/> (e.g. strace and its flags) in front of it.</summary>
    public static ChildGame Start(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) start.ArgumentList.Add(w);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null) foreach (var (k, v) in environment) start.Environment[k] = v;
        return new ChildGame(Process.Start(start)!);
    }

    /// <summary>Runs the game to its end (killed after <paramref name="limit"/>); returns its exit code.</summary>
    public static (int Code, string[] Out, string[] Err) Run(IEnumerable<string> args, TimeSpan limit, IReadOnlyList<string>? wrapper = null)
    {
        using var game = Start(args, wrapper);
        var code = game.WaitForExit(limit);
        return (code, game.Out, game.Err);
    }

    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    public string[] Out { get { lock (_out) return _out.ToArray(); } }
    public string[] Err { get { lock (_err) return _err.ToArray(); } }

    /// <summary>The exit code, or -1 when it had to be killed after <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            return -1;
        }
        _process.WaitForExit(); // every line read
        return _process.ExitCode;
    }

    /// <summary>Waits until a line of stdout satisfies <paramref name="match"/> (false: it ended or the time ran out).</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            lock (_out) if (_out.Any(match)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                lock (_out) return _out.Any(match);
            }
            Thread.Sleep(10);
        }
        return false;
    }

    public const int SigTerm = 15, SigInt = 2;

    /// <summary>Sends a signal (e.g. <see cref="SigTerm"/>) to the game.</summary>
    public void Signal(int signal) => _ = kill(_process.Id, signal);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
