using System.Runtime.InteropServices;

namespace Orbivane.Platform;

/// <summary>
/// The libraries a window's opening loads before it can draw: the X client libraries, the GL dispatch and,
/// with Mesa, the driver and the compiler it builds its shaders with (the largest: about 25 ms of loading
/// here). A start that will open a window begins loading them on a worker while its command line is read,
/// and the window's own opening then finds them in memory. Nothing in them is called; one that is not on
/// this machine is skipped; what was loaded stays for the process, as the window's own loads would.
/// </summary>
public static class GraphicsLibraries
{
    /// <summary>The X and GL libraries the window's library opens by name when it starts (the GL dispatch comes with libGL).</summary>
    static readonly string[] ClientLibraries =
    [
        "libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libXxf86vm.so.1",
        "libX11-xcb.so.1", "libGLX.so.0", "libGL.so.1",
    ];

    /// <summary>Starts loading them on a worker, when there is a display to open a window on; otherwise does nothing.</summary>
    public static void BeginLoading()
    {
        if (DisplayCheck.Problem() is not null) return;
        _ = Task.Run(static () =>
        {
            foreach (var name in ClientLibraries) NativeLibrary.TryLoad(name, out _);
            if (MesaDriver() is { } driver)
            {
                NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
                NativeLibrary.TryLoad(driver, out _);
            }
        });
    }

    /// <summary>
    /// The file of Mesa's drivers, or null where Mesa is not what will draw (another vendor's GL chosen, or
    /// installed) or not found. Every Mesa driver of a release shares one file (hard links) or one library,
    /// so its software driver stands for whichever the display turns out to use.
    /// </summary>
    internal static string? MesaDriver()
    {
        var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return null;
        var libraryDirs = LibraryDirs();
        if (string.IsNullOrEmpty(vendor) && libraryDirs.Any(dir => File.Exists(Path.Combine(dir, "libGLX_nvidia.so.0")))) return null;

        var driverDirs = new List<string>();
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } given)
            driverDirs.AddRange(given.Split(':', StringSplitOptions.RemoveEmptyEntries));
        driverDirs.AddRange(libraryDirs.Select(dir => Path.Combine(dir, "dri")));
        return driverDirs.Select(dir => Path.Combine(dir, "swrast_dri.so")).FirstOrDefault(File.Exists);
    }

    static string[] LibraryDirs()
    {
        string? triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        return triplet is null ? ["/usr/lib64", "/usr/lib"] : [$"/usr/lib/{triplet}", "/usr/lib64", "/usr/lib"];
    }
}
