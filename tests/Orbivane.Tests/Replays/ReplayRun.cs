using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orbivane.Tests.Replays;

/// <summary>Runs the command line in this process and reads what a run leaves behind.</summary>
static class ReplayRun
{
    public static (int Code, string Stdout, string Stderr) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs and fails the test, showing stderr, unless the run exits 0.</summary>
    public static string CliOk(params string[] args)
    {
        var (code, stdout, stderr) = Cli(args);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return stdout;
    }

    /// <summary>A report without the figures of the process rather than of the run (heap, collections, allocations).</summary>
    public static string RunFigures(string reportPath)
    {
        var node = JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        foreach (var key in new[] { "heapBytes", "gen2Collections", "steadyAllocatedBytes" }) node.Remove(key);
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Every file under a folder with its bytes, to see that nothing in it changed.</summary>
    public static Dictionary<string, string> Contents(string dir)
    {
        var files = new Dictionary<string, string>();
        if (!Directory.Exists(dir)) return files;
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(dir, f)] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)));
        return files;
    }
}
