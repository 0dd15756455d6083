namespace Orbivane.Platform;

/// <summary>Window work begun early (see <see cref="RaylibHost.BeginWarmup"/>).</summary>
public sealed class WindowWarmup
{
    internal WindowWarmup(Task<FontGlyphs?> font) => Font = font;

    internal Task<FontGlyphs?> Font { get; }
}
