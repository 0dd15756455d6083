namespace Orbivane.Scenes;

/// <summary>
/// The scenes by build index. Moves between scenes are relative to the active index: the opening
/// moves on to the next one, the play scene's menu to the one after it, and the extras' way back
/// to the one before, so the play scene stands directly after the opening and before the extras.
/// </summary>
public static class BuildOrder
{
    public const int Opening = 0;
    public const int Play = 1;
    public const int Extras = 2;
    /// <summary>How many scenes the game has.</summary>
    public const int Count = 3;
}
