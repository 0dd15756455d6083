using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// On each obstacle group: once the group has fallen more than 15 units below the rocket it asks the
/// generator for one new group on top and removes itself with everything under it.
/// </summary>
public sealed class ObstaclesAndItems : Behaviour
{
    /// <summary>How far below the rocket a group may fall before it goes.</summary>
    public const float CleanUpDistance = 15f;

    GameObject? PlayerObj;
    bool replaced;

    protected override void Start() => PlayerObj = Find("Player");

    protected override void Update()
    {
        // A group made in the frame the run ended finds no active rocket; with the rocket gone nothing climbs, so it stays.
        if (replaced || PlayerObj is null) return;
        if (Transform.Position.Y < PlayerObj.Transform.Position.Y - CleanUpDistance)
        {
            replaced = true;
            Find("ObstacleManager")?.GetComponent<PlanetSpawner>()?.MakeObstacleGroup();
            Destroy(GameObject);
        }
    }
}
