using Orbivane.Field;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

/// <summary>Looks at the obstacle field of a test game: its live groups, what they hold, its generator.</summary>
internal static class FieldProbe
{
    public static PlanetSpawner Spawner(this TestGame game) =>
        game.Engine.Find("ObstacleManager")!.GetComponent<PlanetSpawner>()!;

    /// <summary>Live obstacle groups, lowest first.</summary>
    public static List<GameObject> Groups(this TestGame game) =>
        game.Engine.Objects.Where(o => !o.IsDestroyed && o.GetComponent<ObstaclesAndItems>() is not null)
            .OrderBy(o => o.Transform.Position.Y).ToList();

    public static List<string> ContentNames(GameObject group) =>
        group.Transform.Children.Select(c => c.GameObject.Name).ToList();

    /// <summary>The themed list a group was made from, read from its copies' names; "" for Items only.</summary>
    public static string ListOf(GameObject group)
    {
        foreach (var name in ContentNames(group))
        {
            int space = name.IndexOf(' ');
            if (space > 0) return name[..space];
        }
        return "";
    }
}
