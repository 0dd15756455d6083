using System.Diagnostics;

namespace Orbivane.Run;

/// <summary>How to start this game again as a process of its own.</summary>
public static class GameProcess
{
    /// <summary>The program's assembly (the command line), which ships beside this library.</summary>
    public const string ProgramAssembly = "orbivane";

    public static ProcessStartInfo StartInfo()
    {
        var dll = Path.Combine(Path.GetDirectoryName(typeof(GameProcess).Assembly.Location)!, ProgramAssembly + ".dll");
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        // Started by `dotnet orbivane.dll` (or a test host): the same runtime runs the game's assembly.
        if (host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.FileName = host;
            start.ArgumentList.Add(dll);
            return start;
        }
        var appHost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        if (host is not null && Path.GetFullPath(host) == Path.GetFullPath(appHost))
        {
            start.FileName = host;
            return start;
        }
        start.FileName = "dotnet";
        start.ArgumentList.Add(dll);
        return start;
    }
}
