using System.Diagnostics;
using System.Globalization;
using Orbivane.Run;

namespace Orbivane.Tests.Support;

/// <summary>
/// A child process that does not outlive its test. Disposing it kills it, with its own children, when it
/// is still running; the test host's exit kills every one still running; and the built game, told the
/// host's id, ends itself once the host is gone, also when the host was killed and none of this ran.
/// A program that cannot watch for itself (Xvfb) gets a small shell that ends it once the host is gone.
/// </summary>
public sealed class ChildProcess : Process
{
    static readonly HashSet<ChildProcess> Running = new();

    static ChildProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    /// <summary>The built game (the tests project references it, so it sits beside the tests).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "orbivane.dll");

    /// <summary><c>dotnet orbivane.dll args…</c>, run in the tests' folder with its output redirected.</summary>
    public static ProcessStartInfo Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Starts <paramref name="start"/> tied to this test host (unless it names a parent of its own).</summary>
    public static new ChildProcess Start(ProcessStartInfo start)
    {
        if (!start.Environment.ContainsKey(ParentWatch.Variable))
            start.Environment[ParentWatch.Variable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var child = new ChildProcess { StartInfo = start };
        child.Start();
        lock (Running) Running.Add(child);
        return child;
    }

    /// <summary>
    /// For a program that does not watch its parent: a shell that sends it SIGTERM, then SIGKILL, once this
    /// test host is gone, and ends by itself as soon as the program has ended. Process ids come round again
    /// quickly on a busy machine, so the shell knows the program by its id and its name together: one that
    /// ended and whose id another process took since is not the program any more, and is left alone.
    /// </summary>
    public static void EndWithTheHost(Process program)
    {
        string name;
        try
        {
            name = File.ReadAllText($"/proc/{program.Id}/comm").Trim();
        }
        catch (IOException)
        {
            return; // ended already
        }
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("""
            same() { [ "$(cat "/proc/$2/comm" 2>/dev/null)" = "$3" ]; }
            while kill -0 "$1" 2>/dev/null; do
              same "$@" || exit 0
              sleep 1
            done
            same "$@" || exit 0
            kill -TERM "$2" 2>/dev/null; sleep 2
            same "$@" && kill -KILL "$2" 2>/dev/null
            """);
        start.ArgumentList.Add("host-watch");
        start.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(program.Id.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(name);
        using var watch = Process.Start(start);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            KillIfRunning();
            lock (Running) Running.Remove(this);
        }
        base.Dispose(disposing);
    }

    void KillIfRunning()
    {
        try
        {
            if (HasExited) return;
            Kill(entireProcessTree: true);
            WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    static void KillAll()
    {
        ChildProcess[] all;
        lock (Running) all = Running.ToArray();
        foreach (var child in all) child.KillIfRunning();
    }
}
