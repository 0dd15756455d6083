using System.Globalization;
using System.Runtime.InteropServices;
using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>
/// The test mode's tie to the process that started the game. With <see cref="Variable"/> set to that
/// process's id, the game watches its parent and, once it is gone (a test host that crashed or was
/// killed), ends itself the way SIGTERM ends it: a recording run stops after its frame, anything else
/// exits. If it is still there a few seconds later it exits for good. A game started by a player has no
/// such variable and is never watched.
/// </summary>
public static class ParentWatch
{
    public const string Variable = "ORBIVANE_EXIT_WITH_PARENT";

    /// <summary>The exit code of a game that outlived its parent and did not stop on the signal.</summary>
    public const int OrphanExitCode = 143;

    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(200);
    static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);
    const int SigTerm = 15;

    /// <summary>Starts the watch when the variable names a process; a value that names none is refused in one line.</summary>
    public static void StartFromEnvironment(TextWriter stderr)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text)) return;
        // The game's own children (the replay window) are tied to the game in turn.
        Environment.SetEnvironmentVariable(Variable, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parent) || parent <= 1)
        {
            stderr.WriteLine($"orbivane: {Variable} '{ShownText.Of(text)}' is no process id; the game is not tied to it");
            return;
        }
        if (!OperatingSystem.IsLinux()) return;
        // A process that is there but did not start the game is no parent to end with (one already gone is).
        if (getppid() != parent && Directory.Exists($"/proc/{parent.ToString(CultureInfo.InvariantCulture)}"))
        {
            stderr.WriteLine($"orbivane: {Variable} names process {parent.ToString(CultureInfo.InvariantCulture)}, which did not start the game; the game is not tied to it");
            return;
        }
        new Thread(() => Watch(parent)) { IsBackground = true, Name = "parent watch" }.Start();
    }

    static void Watch(int parent)
    {
        // An orphan is handed to another parent (init or a subreaper), so the parent's id changes.
        while (getppid() == parent) Thread.Sleep(Poll);
        kill(Environment.ProcessId, SigTerm);
        Thread.Sleep(Grace);
        Environment.Exit(OrphanExitCode);
    }

    [DllImport("libc")]
    static extern int getppid();

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
