using System.Diagnostics;

namespace Orbivane.Server.Tests;

/// <summary>The game as it was built beside these tests (same configuration), run as a child process.</summary>
static class BuiltGame
{
    /// <summary>
    /// Runs `orbivane ARGS` with <paramref name="password"/> as its ORBIVANE_PASSWORD (none when null) and
    /// returns what it printed; a game still running after <paramref name="limit"/> is killed and the test fails.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string? password, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("ORBIVANE_PASSWORD");
        if (password is not null) start.Environment["ORBIVANE_PASSWORD"] = password;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("orbivane did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The game's assembly in its own output folder, of the configuration these tests were built in.</summary>
    static string Dll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);   // tests/Orbivane.Server.Tests/bin/<config>/<tfm>/
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Orbivane", "bin", config, tfm, "orbivane.dll");
    }
}
