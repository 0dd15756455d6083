namespace Orbivane.Skins;

/// <summary>Which skins sit on which of the four skin-menu pages, in the order they are shown.</summary>
public static class SkinPages
{
    public const int PageCount = 4;

    static readonly int[][] Pages =
    {
        new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 },
        new[] { 9, 10, 11, 12, 13, 14, 15, 16, 17, 21 },
        new[] { 18, 19, 24, 23, 22, 25, 20, 26 },
        new[] { 27, 28, 29, 30, 31, 32, 33, 34 },
    };

    /// <summary>The skin ids of page 1 to 4.</summary>
    public static IReadOnlyList<int> Skins(int page) => Pages[page - 1];

    /// <summary>The page (1 to 4) a skin's button is on.</summary>
    public static int PageOf(int id)
    {
        for (int p = 0; p < Pages.Length; p++)
            if (Array.IndexOf(Pages[p], id) >= 0) return p + 1;
        throw new ArgumentOutOfRangeException(nameof(id), id, "no skin has this id");
    }
}
