using System.Text;
using System.Text.Json;

namespace Orbivane.Tests.Support;

/// <summary>
/// A child game that crashes in native code (a signal, not an exception of ours) leaves the runtime's crash
/// report here: every thread's frames, native and managed, as the runtime saw them when it died. A test
/// that sees such an exit reads the crashed thread's frames into its failure, so a crash that comes once
/// in a few hundred starts names where it came from the one time it does.
/// </summary>
internal static class CrashReports
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), $"orbivane-test-crashes-{Environment.ProcessId}");

    /// <summary>Asks every child started from now on to write its crash report into this host's folder.</summary>
    internal static void Enable()
    {
        Directory.CreateDirectory(Folder);
        Environment.SetEnvironmentVariable("DOTNET_DbgEnableMiniDump", "1");
        Environment.SetEnvironmentVariable("DOTNET_DbgMiniDumpType", "1");
        Environment.SetEnvironmentVariable("DOTNET_DbgMiniDumpName", Path.Combine(Folder, "core.%p"));
        Environment.SetEnvironmentVariable("DOTNET_EnableCrashReport", "1");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolderIfEmpty();
    }

    /// <summary>
    /// The crashed thread's frames of process <paramref name="pid"/>, one per line, or null when it left no
    /// report. The report and the dump (for a debugger: the code and memory around the crash) are kept.
    /// </summary>
    internal static string? Describe(int pid)
    {
        string dump = Path.Combine(Folder, $"core.{pid}");
        string report = dump + ".crashreport.json";
        if (!File.Exists(report)) return null;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var text = new StringBuilder($"crash report {report}, dump {dump}:\n");
            foreach (var thread in json.RootElement.GetProperty("payload").GetProperty("threads").EnumerateArray())
            {
                if (thread.GetProperty("crashed").GetString() != "true") continue;
                text.Append("crashed thread ").Append(thread.GetProperty("native_thread_id").GetString()).Append('\n');
                int shown = 0;
                foreach (var frame in thread.GetProperty("stack_frames").EnumerateArray())
                {
                    if (++shown > 40) { text.Append("  …\n"); break; }
                    text.Append("  ").Append(Frame(frame)).Append('\n');
                }
            }
            return text.ToString();
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return $"crash report {report} could not be read: {e.Message}";
        }
    }

    static string Frame(JsonElement frame)
    {
        string Get(string name) => frame.TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";
        string module = Get("native_module").Length > 0 ? Get("native_module") : Get("filename");
        string name = Get("method_name").Length > 0 ? Get("method_name") : Get("unmanaged_name");
        return $"{module}!{(name.Length > 0 ? name : "?")} +{Get("native_image_offset")}";
    }

    static void RemoveFolderIfEmpty()
    {
        try { if (!Directory.EnumerateFileSystemEntries(Folder).Any()) Directory.Delete(Folder); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
