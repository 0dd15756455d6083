using System.Runtime.InteropServices;

namespace Orbivane.Platform;

/// <summary>
/// Hands the C heap's free memory back to the system. The window's threads (the GL driver's, the sound's,
/// the store writer's, the runtime's) allocate in arenas of their own, and what they free stays mapped there:
/// over ten minutes of an autopilot game the resident memory grew 2.5 MiB, and with this at every scene load
/// (where a millisecond or so costs nothing in flight) it ended 0.9 MiB below where it stood after the first
/// minute. Where the C library is not glibc the call is not there, and nothing is done.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>True when some memory went back.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
