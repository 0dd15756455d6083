using Orbivane.Field;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>
/// The most copies of the field's templates, and of the rocket's pickup pops, that a climb can hold at
/// once, by the field's own rules: the engine makes them with the play scene, so no group, obstacle,
/// pickup or pop is made new in flight, whatever height a climb reaches.
/// </summary>
public static class FieldCopiesAtOnce
{
    /// <summary>
    /// Three groups stand in the field; the one made when the lowest goes comes in the same frame, before
    /// the frame's removals hand the lowest one's copies back.
    /// </summary>
    public const int GroupsAtOnce = 4;

    /// <summary>Every kind of group the field makes: each list (or a quiet band) with the special objects of its band and the pickups every group gets.</summary>
    public static CopiesAtOnce Groups(PlanetSpawner spawner)
    {
        var plan = new CopiesAtOnce(GroupsAtOnce);
        foreach (var (list, specials) in GroupKinds)
        {
            plan.NewSet(parent: spawner.obstaclesAndItemsGroupObj);
            AddList(plan, spawner.ListOf(list));
            foreach (var which in PlanetSpawner.SpecialOrder)
                if ((specials & which) != 0 && spawner.SpecialTemplate(which) is { } template) plan.Add(template, 1);
            AddList(plan, spawner.Items);
        }
        return plan;
    }

    /// <summary>
    /// The pops of the pickups taken while the last ones still play: one for every pickup the field's
    /// groups hold at once and a group's worth more (a pop outlives its pickup while the next group comes),
    /// and the game over's. All are copies of the largest pop, whose particles' room fits any of them.
    /// </summary>
    public static CopiesAtOnce Pops(PlanetSpawner spawner, IEnumerable<GameObject?> pops)
    {
        var largest = pops.OfType<GameObject>().MaxBy(p => p.GetComponent<ParticleSystem>()?.MaxParticles ?? 0);
        var plan = new CopiesAtOnce(1);
        if (largest is not null) plan.Add(largest, (GroupsAtOnce + 1) * MostPickups(spawner) + 1);
        return plan;
    }

    /// <summary>
    /// The (list, special objects) pairs a group can be made with, at any score: the field's bands are the same
    /// for every game, so they are worked out once for the process, not at every build of the play scene (for
    /// its groups and again for its most pickups).
    /// </summary>
    static readonly (FieldList List, SpecialObjects Specials)[] GroupKinds = FindGroupKinds();

    static (FieldList List, SpecialObjects Specials)[] FindGroupKinds()
    {
        var kinds = new HashSet<(FieldList, SpecialObjects)>();
        for (int score = 0; score < FieldBands.RandomStageScore; score++)
            kinds.Add((FieldBands.ListFor(score, FieldBands.FirstRandomStageNumber), FieldBands.SpecialsFor(score)));
        for (int n = 0; n < FieldBands.RandomStageLists; n++)
            kinds.Add((FieldBands.RandomStageList(n), FieldBands.SpecialsFor(FieldBands.RandomStageScore)));
        return [.. kinds];
    }

    static void AddList(CopiesAtOnce plan, List<GameObject>? templates)
    {
        if (templates is null) return;
        foreach (var template in templates)
            if (CopiesOf(template) is > 0 and var copies) plan.Add(template, copies);
    }

    /// <summary>The copies a group makes of a list's entry; none for an entry the spawner leaves out.</summary>
    static int CopiesOf(GameObject? template) =>
        template?.GetComponent<ObstacleCircle>() is { } spin && !FieldBands.IsBadSpawnRate(spin.spawnRate) ? FieldBands.Copies(spin.spawnRate) : 0;

    static int MostPickups(PlanetSpawner spawner)
    {
        int most = 0;
        foreach (var (list, _) in GroupKinds)
            most = Math.Max(most, PickupsIn(spawner.ListOf(list)) + PickupsIn(spawner.Items));
        return most;
    }

    static int PickupsIn(List<GameObject>? templates)
    {
        int n = 0;
        if (templates is null) return 0;
        foreach (var template in templates)
            if (template?.GetComponent<Item>() is not null) n += CopiesOf(template);
        return n;
    }
}
