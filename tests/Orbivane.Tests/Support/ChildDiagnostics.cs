using System.Runtime.CompilerServices;

namespace Orbivane.Tests.Support;

/// <summary>
/// Every process these tests start (games, servers, and what those start in turn) runs without the
/// runtime's diagnostics pipes: a child killed on purpose would leave its pipes in the temp folder. A child
/// that crashes leaves its crash report instead (<see cref="CrashReports"/>).
/// </summary>
internal static class ChildDiagnostics
{
#pragma warning disable CA2255 // the tests' own assembly: set before any test starts a child
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");
        CrashReports.Enable();
    }
}
