using System.Reflection;
using System.Text.Json;

namespace Orbivane.Simulation.Tests;

/// <summary>
/// The simulation and the engine layer under it build and run with no window library: neither
/// assembly names Raylib, and nothing in this project's whole dependency graph brings it in.
/// </summary>
public sealed class NoWindowBackendTests
{
    [Theory]
    [InlineData("Orbivane.Simulation")]
    [InlineData("Orbivane.Platform")]
    public void The_assembly_references_no_window_library(string name)
    {
        var assembly = Assembly.Load(name);
        var references = assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, r => r.StartsWith("Orbivane.Platform.Raylib", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dependency_graph_holds_no_window_library()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, "Orbivane.Simulation.Tests.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var libraries = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Contains(libraries, l => l.StartsWith("Orbivane.Simulation/", StringComparison.Ordinal));
        Assert.DoesNotContain(libraries, l => l.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Raylib-cs.dll")), "Raylib-cs.dll was copied beside the simulation");
    }
}
