namespace Orbivane.Scenes;

/// <summary>The scenes by build index. Moves between scenes are relative to the active index.</summary>
public static class BuildOrder
{
    public const int Play = 0;
}
