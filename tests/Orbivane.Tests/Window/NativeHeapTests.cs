using System.Runtime.InteropServices;
using Orbivane.Platform;

namespace Orbivane.Tests.Window;

public sealed class NativeHeapTests
{
    /// <summary>
    /// The window's call at a scene load reaches glibc here: a wrong library or entry name would leave the
    /// freed memory mapped, silently. Freed blocks past the top of the heap are there to give back.
    /// </summary>
    [SkippableFact]
    public void Glibc_gives_freed_memory_back()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && !RuntimeInformation.RuntimeIdentifier.Contains("musl"), "glibc only");
        var blocks = new IntPtr[256];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = Marshal.AllocHGlobal(64 * 1024 - 64);
        for (int i = 0; i < blocks.Length; i++) Marshal.FreeHGlobal(blocks[i]);
        Assert.True(NativeHeap.Trim());
    }
}
