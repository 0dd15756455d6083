using System.Diagnostics;

namespace Orbivane.Platform;

/// <summary>
/// Opens outside addresses with the system's handler (browser, mail client). Only <c>https:</c> and
/// <c>mailto:</c> addresses are opened, each handed to the handler as one argument of an argument
/// list, never through a shell; anything else is refused with a log line. Without a window (headless
/// runs, tests) addresses are only logged.
/// </summary>
public sealed class UrlOpener
{
    const int MaxLength = 2048;

    readonly Log _log;
    readonly Func<ProcessStartInfo, bool>? _launch;

    /// <param name="log">where opened, logged and refused addresses are written</param>
    /// <param name="launch">starts the handler and says whether it started; null only logs (headless)</param>
    public UrlOpener(Log log, Func<ProcessStartInfo, bool>? launch)
    {
        _log = log;
        _launch = launch;
    }

    /// <summary>An opener that only logs: headless launches and tests.</summary>
    public static UrlOpener LogOnly(Log log) => new(log, null);

    /// <summary>An opener that starts the platform's handler as a child process.</summary>
    public static UrlOpener SystemHandler(Log log) => new(log, StartProcess);

    /// <summary>Addresses handed to the handler (or, headless, that would have been), in order.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Opens an address; false when it was refused or the handler could not be started.</summary>
    public bool Open(string address)
    {
        if (!IsAllowed(address, out var reason))
        {
            _log.Write($"Link refused ({reason}): {Printable(address)}");
            return false;
        }
        Opened.Add(address);
        if (_launch is null)
        {
            _log.Write("Link (not opened without a window): " + address);
            return true;
        }
        bool started;
        try
        {
            started = _launch(HandlerFor(address));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"Link could not be opened ({e.Message}): {address}");
            return false;
        }
        _log.Write(started ? "Link opened: " + address : "Link could not be opened (no handler started): " + address);
        return started;
    }

    /// <summary>Whether an address may be opened: an https address with a host, or a mail address, with no quote, control character or backslash.</summary>
    public static bool IsAllowed(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(address)) { reason = "empty"; return false; }
        if (address.Length > MaxLength) { reason = "too long"; return false; }
        foreach (char c in address)
        {
            if (char.IsControl(c)) { reason = "control character"; return false; }
            if (c is '"' or '\'' or '`' or '\\') { reason = "quote or backslash"; return false; }
        }
        if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (address.Contains(' ')) { reason = "space in a web address"; return false; }
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            {
                reason = "not a web address";
                return false;
            }
            return true;
        }
        if (address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            string rest = address["mailto:".Length..];
            int query = rest.IndexOf('?');
            string to = query < 0 ? rest : rest[..query];
            int at = to.IndexOf('@');
            if (at <= 0 || at == to.Length - 1 || to.Contains(' ')) { reason = "not a mail address"; return false; }
            return true;
        }
        reason = "only https: and mailto: addresses are opened";
        return false;
    }

    /// <summary>The handler's command line: the program and the address as its one argument.</summary>
    public static ProcessStartInfo HandlerFor(string address)
    {
        string program = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        // Not waited for: the handler hands the address on and ends by itself.
        using var process = Process.Start(info);
        return process is not null;
    }

    /// <summary>An address as one printable log line: control characters shown as escapes.</summary>
    static string Printable(string? address)
    {
        if (address is null) return "(none)";
        var b = new System.Text.StringBuilder(address.Length);
        foreach (char c in address) b.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return b.ToString();
    }
}
