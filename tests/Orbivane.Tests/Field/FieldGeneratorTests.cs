/*
 * Checks how obstacle groups are made as the rocket climbs: which list and special objects a score
 * brings, how many copies a template gets, where the content stands and what happens with bad
 * content. Scene tests build a seeded TestGame and Step once so that the first three groups exist;
 * those that need a higher score then move the rocket with PlaceRocket and Step again, which
 * replaces groups left too far below with new ones on top. The result is read back through
 * FieldProbe's helpers. FieldBands is also asked directly, without a scene. Two height units make
 * one score, and group n stands at 11 + 10n.
 */
using Orbivane.Platform;
using Orbivane.Field;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

public sealed class FieldGeneratorTests
{
    /// <summary>
    /// Both ends of a band belong to it, so the rows stand on either side of the edges: 15 is still
    /// NoName1 and 16 already NoName2; 149 has no special object, 150 and 155 have Sun and
    /// JamesWebb, 156 has none again. A negative score counts as the first band, and the gaps
    /// between lists, such as 31 to 35, give None.
    /// </summary>
    [Theory]
    [InlineData(-3, FieldList.NoName1, SpecialObjects.None)]
    [InlineData(0, FieldList.NoName1, SpecialObjects.None)]
    [InlineData(15, FieldList.NoName1, SpecialObjects.None)]
    [InlineData(16, FieldList.NoName2, SpecialObjects.None)]
    [InlineData(30, FieldList.NoName2, SpecialObjects.None)]
    [InlineData(31, FieldList.None, SpecialObjects.None)]
    [InlineData(35, FieldList.None, SpecialObjects.None)]
    [InlineData(36, FieldList.NewSpaces, SpecialObjects.None)]
    [InlineData(55, FieldList.NewSpaces, SpecialObjects.None)]
    [InlineData(56, FieldList.None, SpecialObjects.None)]
    [InlineData(60, FieldList.None, SpecialObjects.None)]
    [InlineData(61, FieldList.BlackEyeGalaxy, SpecialObjects.None)]
    [InlineData(115, FieldList.BlackEyeGalaxy, SpecialObjects.None)]
    [InlineData(120, FieldList.None, SpecialObjects.None)]
    [InlineData(149, FieldList.SolarSystem, SpecialObjects.None)]
    [InlineData(150, FieldList.SolarSystem, SpecialObjects.Sun | SpecialObjects.JamesWebb)]
    [InlineData(155, FieldList.SolarSystem, SpecialObjects.Sun | SpecialObjects.JamesWebb)]
    [InlineData(156, FieldList.SolarSystem, SpecialObjects.None)]
    [InlineData(175, FieldList.SolarSystem, SpecialObjects.None)]
    [InlineData(180, FieldList.None, SpecialObjects.None)]
    [InlineData(235, FieldList.StrangeNebula, SpecialObjects.None)]
    [InlineData(240, FieldList.None, SpecialObjects.None)]
    [InlineData(241, FieldList.MilkyWay, SpecialObjects.None)]
    [InlineData(295, FieldList.MilkyWay, SpecialObjects.None)]
    [InlineData(300, FieldList.None, SpecialObjects.None)]
    [InlineData(329, FieldList.FireflyConstellation, SpecialObjects.None)]
    [InlineData(330, FieldList.FireflyConstellation, SpecialObjects.QuasiStar)]
    [InlineData(335, FieldList.FireflyConstellation, SpecialObjects.QuasiStar)]
    [InlineData(336, FieldList.FireflyConstellation, SpecialObjects.None)]
    [InlineData(355, FieldList.FireflyConstellation, SpecialObjects.None)]
    [InlineData(360, FieldList.None, SpecialObjects.None)]
    [InlineData(361, FieldList.RuinedGalaxy, SpecialObjects.None)]
    [InlineData(415, FieldList.RuinedGalaxy, SpecialObjects.None)]
    [InlineData(420, FieldList.None, SpecialObjects.None)]
    [InlineData(475, FieldList.Entropy, SpecialObjects.None)]
    [InlineData(476, FieldList.None, SpecialObjects.None)]
    [InlineData(479, FieldList.None, SpecialObjects.None)]
    [InlineData(480, FieldList.SuperiorGalaxyGroup, SpecialObjects.None)]
    [InlineData(509, FieldList.SuperiorGalaxyGroup, SpecialObjects.None)]
    [InlineData(510, FieldList.SuperiorGalaxyGroup, SpecialObjects.Tesla)]
    [InlineData(515, FieldList.SuperiorGalaxyGroup, SpecialObjects.Tesla)]
    [InlineData(516, FieldList.SuperiorGalaxyGroup, SpecialObjects.None)]
    [InlineData(540, FieldList.SuperiorGalaxyGroup, SpecialObjects.None)]
    [InlineData(545, FieldList.None, SpecialObjects.None)]
    [InlineData(546, FieldList.LaniakeaSupercluster, SpecialObjects.None)]
    [InlineData(605, FieldList.LaniakeaSupercluster, SpecialObjects.None)]
    [InlineData(610, FieldList.None, SpecialObjects.None)]
    [InlineData(611, FieldList.MilkyWay, SpecialObjects.None)]
    public void A_group_takes_the_list_and_special_objects_of_its_score(int score, FieldList list, SpecialObjects specials)
    {
        // FirstRandomStageNumber stands for the state before any list was drawn, which is why the
        // row for 611 can expect MilkyWay.
        Assert.Equal(list, FieldBands.ListFor(score, FieldBands.FirstRandomStageNumber));
        Assert.Equal(specials, FieldBands.SpecialsFor(score));
        // At score 12 the rocket is at 24.5, just 13.5 above the group at 11. At 13 it is at 26.5,
        // and 15.5 is past the 15 units beyond which a group is replaced.
        if (score < 13) return; // lower scores make no new group: the first three stand above the rocket

        // Through the scene: a rocket at this score leaves the first groups behind, and their successors hold the band's content.
        using var game = new TestGame(seed: 11);
        game.Step();
        // The extra 0.5 keeps the height off the edge between two scores: for 150 the rocket is
        // put at 300.5, so a slight movement during the step does not change the band.
        game.PlaceRocket(0f, score * 2f + 0.5f);
        game.Step();
        // In the random stage only the first new group is sure to take MilkyWay.
        var made = game.Groups().Where(g => g.Transform.Position.Y > 35f).Take(FieldBands.IsRandomStage(score) ? 1 : 3).ToList();
        // Groups are replaced one for one, so the count stays at 3. The check for a non-empty list
        // keeps the loop below from passing without having looked at a group.
        Assert.Equal(3, game.Groups().Count);
        Assert.NotEmpty(made);
        foreach (var group in made)
        {
            var names = FieldProbe.ContentNames(group);
            // ListOf returns "" when no child's name contains a space, as in a quiet band that
            // holds one-word names such as Token. None is therefore compared as "" and not by its
            // enum name.
            Assert.Equal(list == FieldList.None ? "" : list.ToString(), FieldProbe.ListOf(group));
            Assert.Contains("Token", names); // Items go into every group, quiet bands included
            // These are counts and not tests for presence: a special object must come exactly once
            // in each group of its band and not at all in the others.
            Assert.Equal(specials.HasFlag(SpecialObjects.Sun) ? 1 : 0, names.Count(n => n == "Sun"));
            Assert.Equal(specials.HasFlag(SpecialObjects.JamesWebb) ? 1 : 0, names.Count(n => n == "JamesWebb"));
            Assert.Equal(specials.HasFlag(SpecialObjects.QuasiStar) ? 1 : 0, names.Count(n => n == "QuasiStar"));
            Assert.Equal(specials.HasFlag(SpecialObjects.Tesla) ? 1 : 0, names.Count(n => n == "Tesla"));
            if (specials.HasFlag(SpecialObjects.Sun)) Assert.True(names.IndexOf("Sun") < names.IndexOf("JamesWebb"));
        }
    }

    /// <summary>Where each pickup of the live groups stands: group height, name, x, y.</summary>
    static List<(float group, string name, float x, float y)> PickupPlaces(TestGame game) =>
        game.Groups().SelectMany(g => g.Transform.Children.Where(c => c.GameObject.GetComponent<Item>() is not null)
            .Select(c => (g.Transform.Position.Y, c.GameObject.Name, c.Position.X, c.Position.Y))).ToList();

    /// <summary>
    /// Makes the same climb twice with one seed. Each run checks the placing of every pickup it
    /// meets, and the recorded places of both runs are compared at the end.
    /// </summary>
    [Fact]
    public void Pickups_start_clear_of_every_obstacle_and_inside_the_walls_and_the_same_seed_places_them_alike()
    {
        var seen = new List<(float, string, float, float)>[2];
        int pickups = 0;
        for (int run = 0; run < 2; run++)
        {
            using var game = new TestGame(seed: 21);
            game.Step();
            // The walls' line runs through the middle of the wall, so half its width is taken off
            // to get the inner face, which no pickup may cross.
            float inner = Core.DisplayManager.DISPLAY_RIGHT * game.Play.Walls.mapWidth - game.Play.Walls.WallWidth / 2f;
            var found = new List<Collider2D>();
            seen[run] = new();
            // Up through every band of the field: a new group at each step.
            for (int score = 14; score < 700; score += 5)
            {
                // Five scores are 10 height units, the distance between two groups, so each step
                // leaves one more group behind and gets one new group on top.
                game.PlaceRocket(0f, score * 2f + 0.5f);
                game.Step();
                foreach (var group in game.Groups())
                    foreach (var child in group.Transform.Children)
                    {
                        if (child.GameObject.GetComponent<Item>() is null) continue;
                        // The pickup's collider sits on its first child, so the radius is read
                        // there, while the position is taken from the pickup itself.
                        var body = child.GetChild(0).GameObject;
                        float r = body.GetComponent<CircleCollider2D>()!.Radius;
                        var at = child.Position;
                        // The whole circle has to fit, so the radius narrows the range on both
                        // sides. The 1e-3 absorbs float rounding.
                        Assert.InRange(at.X, -inner + r - 1e-3f, inner - r + 1e-3f);
                        // With 0.9 of the radius, a pickup that just touches an obstacle, or dips
                        // into it by less than a tenth of its radius, still passes.
                        game.Engine.Physics.OverlapCircle(new System.Numerics.Vector2(at.X, at.Y), r * 0.9f, found);
                        Assert.True(!found.Any(c => c.GameObject.Tag == "Obstacle"),
                            $"score {score}: {child.GameObject.Name} at ({at.X:F2}, {at.Y:F2}) starts on {string.Join(", ", found.Select(c => c.GameObject.Name))}");
                        // This counts looks and not distinct pickups: a group lives through
                        // several steps and is looked at in each of them.
                        pickups++;
                    }
                seen[run].AddRange(PickupPlaces(game));
            }
        }
        // Keeps the test from passing on an empty field. Scores 14 to 699 make 138 steps, so two
        // runs with three groups a step and a token in each group give 828 looks, well above 300.
        Assert.True(pickups > 300, $"only {pickups} pickups looked at");
        // The floats are compared exactly. A random draw that does not come from the game's seed
        // would show up here as a difference between the runs.
        Assert.Equal(seen[0], seen[1]);
    }

    /// <summary>
    /// Fractions round up, so 2.01 gives 3. Zero, negative rates and values that are not finite
    /// give 0. The cap of 100 is for finite rates: 1e9 is cut to 100, yet positive infinity gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2f, 2)]
    [InlineData(2.01f, 3)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(FieldBands.MaxSpawnRate, 100)]
    [InlineData(1e9f, 100)]
    [InlineData(float.PositiveInfinity, 0)]
    public void A_template_is_copied_the_ceiling_of_its_spawnRate_times_inside_the_newest_band(float spawnRate, int copies)
    {
        Assert.Equal(copies, FieldBands.Copies(spawnRate));

        using var game = new TestGame(seed: 5);
        game.Step();
        var spawner = game.Spawner();
        var group = spawner.LastGroup!;
        // The newest group already has its normal content. The count taken here gives the expected
        // total and lets Skip pass over the old children below.
        int before = group.Transform.ChildCount;
        // Called by hand once the set-up is over, so the copies become children of the group at
        // 31, while their heights follow the next index, 3.
        spawner.MakeObstacle(spawner.Items[0], spawnRate);
        Assert.Equal(before + copies, group.Transform.ChildCount);
        // Copies go into the band of the index to be made next (3: 42 to 50), inside the walls' lines less 1.
        float edge = Core.DisplayManager.DISPLAY_RIGHT * game.Play.Walls.mapWidth - 1f;
        foreach (var child in group.Transform.Children.Skip(before))
        {
            Assert.InRange(child.Position.Y, 42f, 50f);
            Assert.InRange(child.Position.X, -edge, edge);
        }
    }

    // A copy count of exactly 0 is a deliberate "none" and exactly 100 the most a band holds: both are used as they are,
    // without a word. Past either end the template is bad content, left out with one line.
    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(FieldBands.MaxSpawnRate, false, 100)]
    [InlineData(-0.001f, true, 0)]
    [InlineData(100.5f, true, 0)]
    public void A_spawnRate_at_either_end_of_its_range_is_used_and_one_past_it_is_refused_with_one_line(float spawnRate, bool bad, int copies)
    {
        // Copies by itself cuts a rate above the maximum down to 100. In the scene such a template
        // has to be left out altogether, which is why the row for 100.5 expects 0 copies.
        Assert.Equal(bad, FieldBands.IsBadSpawnRate(spawnRate));

        using var game = new TestGame(seed: 6);
        game.Step();
        // Index 0 is the nebula and index 1 the plain planet. The template is changed before any
        // NewSpaces group exists, so all groups made below meet the new rate.
        var planet = game.Spawner().NewSpaces[1];
        planet.GetComponent<ObstacleCircle>()!.spawnRate = spawnRate;
        game.PlaceRocket(0f, 80.5f); // score 40: all three groups are remade from NewSpaces, as groups 3, 4 and 5
        game.Step();
        // The invariant culture gives the expected text a decimal point, as in -0.001, whatever
        // the machine's regional settings are.
        var line = $"PlanetSpawner: template \"{planet.Name}\" in NewSpaces has spawnRate {spawnRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}; group 3 is made without it";
        Assert.Equal(bad ? 1 : 0, game.Log.Recent.Count(l => l == line));
        // One line for each of the three groups, none for a rate that is used.
        Assert.Equal(bad ? 3 : 0, game.Log.Recent.Count(l => l.StartsWith($"PlanetSpawner: template \"{planet.Name}\"", StringComparison.Ordinal)));
        // The lowest group is now group 3, at 41, the one named in the expected line.
        var group = game.Groups()[0];
        Assert.Equal("NewSpaces", FieldProbe.ListOf(group));
        Assert.Equal(copies, FieldProbe.ContentNames(group).Count(n => n == planet.Name));
    }

    // The random stage begins at 611: every group made there draws the list of the next one. At 610 nothing is drawn,
    // so the stage's first group still takes MilkyWay.
    [Theory]
    [InlineData(610, false)]
    [InlineData(611, true)]
    public void From_611_on_each_group_draws_the_list_of_the_next(int score, bool draws)
    {
        Assert.Equal(draws, FieldBands.IsRandomStage(score));
        using var game = new TestGame(seed: 11);
        game.Step();
        game.PlaceRocket(0f, score * 2f + 0.5f);
        game.Step(); // three groups made at this score
        var spawner = game.Spawner();
        Assert.Equal(score, spawner.CurrentScore);
        var lists = new List<FieldList>();
        for (int i = 0; i < 20; i++)
        {
            // Groups are made directly, without moving the rocket, so the score stays at the value
            // checked above and only the making of groups can change LastList.
            spawner.MakeObstacleGroup();
            lists.Add(spawner.LastList);
        }
        if (draws)
        {
            // Twenty groups past the first, each from a fresh draw of nine lists: never all the first one's.
            Assert.Contains(lists, l => l != FieldList.MilkyWay);
            // RandomStageList turns each number from 0 to RandomStageLists - 1 into a list, so
            // this range yields the full set a draw may give, MilkyWay included.
            Assert.All(lists, l => Assert.Contains(l, Enumerable.Range(0, FieldBands.RandomStageLists).Select(FieldBands.RandomStageList)));
        }
        else
        {
            Assert.All(lists, l => Assert.Equal(FieldList.None, l));
            // Groups made in the quiet band must not advance the number. If they did, the random
            // stage would no longer be sure to open with MilkyWay.
            Assert.Equal(FieldBands.FirstRandomStageNumber, spawner.NextGalaxyNumber);
        }
    }

    // What each list holds, in order: its nebula, its obstacles (an asteroid named by its outline and scale) and its
    // power-up. The pickups' list holds the token, which goes into every group.
    public static TheoryData<string, string[]> ListContents => new()
    {
        { "Items", ["Token"] },
        { "NoName1", ["NoName1 Nebula", "NoName1 Planet", "NoName1 Planet"] },
        { "NoName2", ["NoName2 Nebula", "NoName2 Planet", "NoName2 Planet", "NoName2 Asteroid A70", "PowerJump"] },
        { "NewSpaces", ["NewSpaces Nebula", "NewSpaces Planet", "NewSpaces Ringed Planet", "NewSpaces Asteroid A80"] },
        { "BlackEyeGalaxy", ["BlackEyeGalaxy Nebula", "BlackEyeGalaxy Planet", "BlackEyeGalaxy Planet", "BlackEyeGalaxy Moon Planet", "BlackEyeGalaxy Asteroid B70", "Shield"] },
        { "SolarSystem", ["SolarSystem Nebula", "SolarSystem Ringed Planet", "SolarSystem Moon Planet", "SolarSystem Planet", "SolarSystem Asteroid A60"] },
        { "StrangeNebula", ["StrangeNebula Nebula", "StrangeNebula Bar", "StrangeNebula Planet", "StrangeNebula Asteroid B80", "SynthBooster"] },
        { "MilkyWay", ["MilkyWay Nebula", "MilkyWay Bar", "MilkyWay Ringed Planet", "MilkyWay Moon Planet", "MilkyWay Planet"] },
        { "FireflyConstellation", ["FireflyConstellation Nebula", "FireflyConstellation Moon Planet", "FireflyConstellation Bar", "FireflyConstellation Planet", "FireflyConstellation Asteroid A60", "PowerJump"] },
        { "RuinedGalaxy", ["RuinedGalaxy Nebula", "RuinedGalaxy Asteroid A90", "RuinedGalaxy Asteroid B90", "RuinedGalaxy Bar", "RuinedGalaxy Planet", "Shield"] },
        { "Entropy", ["Entropy Nebula", "Entropy Bar", "Entropy Moon Planet", "Entropy Planet", "Entropy Asteroid B80"] },
        { "SuperiorGalaxyGroup", ["SuperiorGalaxyGroup Nebula", "SuperiorGalaxyGroup Bar", "SuperiorGalaxyGroup Ringed Planet", "SuperiorGalaxyGroup Moon Planet", "SuperiorGalaxyGroup Planet", "SynthBooster"] },
        { "LaniakeaSupercluster", ["LaniakeaSupercluster Nebula", "LaniakeaSupercluster Bar", "LaniakeaSupercluster Moon Planet", "LaniakeaSupercluster Ringed Planet", "LaniakeaSupercluster Planet", "LaniakeaSupercluster Asteroid A80"] },
    };

    [Theory]
    [MemberData(nameof(ListContents))]
    public void Each_list_holds_its_templates_in_order(string list, string[] names)
    {
        using var game = new TestGame(seed: 3);
        game.Step();
        var spawner = game.Spawner();
        // The row's string is the name of a public field of PlanetSpawner. If a field is renamed
        // but ListContents is not, GetField returns null and the test throws, as the ! has no
        // effect at run time.
        var templates = (List<Platform.GameObject>)typeof(PlanetSpawner).GetField(list)!.GetValue(spawner)!;
        Assert.Equal(names, templates.Select(t => t.Name));
        // An asteroid's outline is its rock's (A or B) at the scale its name gives: the rocks' farthest corners are
        // (-0.85, 0.35) and (1.2, 0.1).
        foreach (var asteroid in templates.Where(t => t.Name.Contains(" Asteroid ")))
        {
            // The last three characters are the outline's letter and the scale in percent. A70
            // gives 'A' and 70, so the farthest corner must lie about 0.9192 * 0.7 = 0.6435 from
            // the centre.
            var shape = asteroid.Name[^3..];
            float reach = (shape[0] == 'A' ? new System.Numerics.Vector2(-0.85f, 0.35f) : new System.Numerics.Vector2(1.2f, 0.1f)).Length() * int.Parse(shape[1..]) / 100f;
            var points = asteroid.GetComponent<Platform.PolygonCollider2D>()!.Points;
            Assert.Equal(shape[0] == 'A' ? 7 : 6, points.Length);
            Assert.Equal(reach, points.Max(p => p.Length()), 4);
            // The rocks enclose 2.13 and 1.7425 square units at full size, counter-clockwise.
            float scale = int.Parse(shape[1..]) / 100f;
            // Area goes with the square of the scale: A70 has to enclose 2.13 * 0.49 = 1.0437. As
            // Area is signed, corners listed clockwise fail even when the size is right.
            Assert.Equal((shape[0] == 'A' ? 2.13f : 1.7425f) * scale * scale, Area(points), 4);
        }
        // Every template turns either way, at up to the same speed both ways (a pickup that stands still: 0 both ways).
        foreach (var template in templates)
        {
            // Bars are asked for first. A template without an ObstacleRectangle must have an
            // ObstacleCircle, or reading its speeds throws.
            var (min, max) = template.GetComponent<ObstacleRectangle>() is { } bar ? (bar.minSpeed, bar.maxSpeed)
                : (template.GetComponent<ObstacleCircle>()!.minSpeed, template.GetComponent<ObstacleCircle>()!.maxSpeed);
            Assert.True(max >= 0f && min == -max, $"{template.Name} turns from {min} to {max}");
        }
    }

    /// <summary>
    /// Signed area by the shoelace sum, positive when the corners run counter-clockwise. The modulo
    /// joins the last corner to the first. For (0,0), (1,0), (0,1) the products add up to 1, which
    /// gives 0.5.
    /// </summary>
    static float Area(System.Numerics.Vector2[] points)
    {
        float twice = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Length]);
            twice += a.X * b.Y - b.X * a.Y;
        }
        return twice / 2f;
    }

    [Fact]
    public void Three_groups_of_NoName1_and_Items_stand_at_11_21_and_31_before_the_first_frame()
    {
        using var game = new TestGame(seed: 2);
        game.Step(); // the generator's set-up, before the first frame's updates
        var groups = game.Groups();
        Assert.Equal(new[] { 11f, 21f, 31f }, groups.Select(g => g.Transform.Position.Y));
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal("NoName1", FieldProbe.ListOf(groups[k]));
            // Content stands 1 to 9 units above its group's height, which leaves a gap of 2
            // between bands: group 0 holds 12 to 20 and group 1 starts at 22.
            Assert.All(groups[k].Transform.Children, c => Assert.InRange(c.Position.Y, 12f + 10 * k, 20f + 10 * k));
        }
    }

    [Fact]
    public void The_random_stage_starts_with_MilkyWay_then_draws_any_of_nine_lists_but_never_Entropy()
    {
        using var game = new TestGame(seed: 9);
        game.Step();
        game.PlaceRocket(0f, 1300f); // score 650
        game.Step();
        // With groups 10 apart, the window from 35 to 45 holds just the one at 41, the first to be
        // made at this score.
        var first = game.Groups().First(g => g.Transform.Position.Y > 35f && g.Transform.Position.Y < 45f);
        Assert.Equal("MilkyWay", FieldProbe.ListOf(first));

        var seen = new HashSet<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var g in game.Groups()) seen.Add(FieldProbe.ListOf(g));
            // The rocket climbs 30 units a frame, as much as three replaced groups rise, so the
            // groups stay far below it and all three are replaced each frame. That makes about 450
            // groups over the loop.
            game.PlaceRocket(0f, game.RocketPosition.Y + 30f);
            game.Step();
            Assert.Equal(3, game.Groups().Count);
        }
        Assert.DoesNotContain("Entropy", seen);
        Assert.DoesNotContain("NoName1", seen);
        Assert.DoesNotContain("NoName2", seen);
        // All nine lists have to turn up. Which ones appear depends on the seed and on the order
        // of draws, so a change in how many random numbers a group uses can alter this result.
        Assert.Equal(9, seen.Count);
    }

    /// <summary>
    /// The limit itself still counts as near: 26 - 11 is exactly 15 and the group stays, while at
    /// 26.01 it goes. The new group is put 10 above the highest, at 41, and takes index 3, which
    /// moves ObstacleIndex to 4.
    /// </summary>
    [Theory]
    [InlineData(26f, false)]
    [InlineData(26.01f, true)]
    public void A_group_exactly_15_units_below_the_rocket_stays_and_one_further_below_is_replaced_by_one_on_top(float rocketHeight, bool replaced)
    {
        using var game = new TestGame(seed: 4);
        game.Step();
        // Held from before the step, because a destroyed group no longer appears in Groups() and
        // could not be asked for IsDestroyed there.
        var lowest = game.Groups()[0];
        game.PlaceRocket(0f, rocketHeight);
        game.Step();
        var heights = game.Groups().Select(g => g.Transform.Position.Y).ToArray();
        Assert.Equal(replaced ? new[] { 21f, 31f, 41f } : new[] { 11f, 21f, 31f }, heights);
        Assert.Equal(replaced, lowest.IsDestroyed);
        Assert.Equal(replaced ? 4 : 3, game.Spawner().ObstacleIndex);
    }

    [Fact]
    public void Bad_content_leaves_its_part_out_with_one_log_line_and_the_field_goes_on()
    {
        using var game = new TestGame(seed: 6);
        game.Step();
        var spawner = game.Spawner();
        // The content is spoiled while only NoName1 and Items have been used, so each later stage
        // of the climb meets its bad part when its first group is made.
        spawner.NoName2 = new List<Platform.GameObject>();
        spawner.NewSpaces[1].GetComponent<ObstacleCircle>()!.spawnRate = float.NaN;
        spawner.NewSpaces[2].GetComponent<ObstacleCircle>()!.spawnRate = -2f;
        spawner.NewSpaces[3].GetComponent<ObstacleCircle>()!.spawnRate = 1e9f;
        spawner.Sun = null;

        // At 40.5 the groups at 11 and 21 are replaced by those at 41 and 51. Groups()[2] is the
        // higher of the two and must still have its token.
        game.PlaceRocket(0f, 40.5f); // score 20: NoName2, which is empty
        game.Step();
        Assert.True(game.Log.Contains("PlanetSpawner: list NoName2 is empty; group 3 is made without it"));
        Assert.Equal(3, game.Groups().Count);
        Assert.Contains("Token", FieldProbe.ContentNames(game.Groups()[2]));

        game.PlaceRocket(0f, 80.5f); // score 40: NewSpaces, two bad copy counts
        game.Step();
        // The compared text stops before the group number, since each group made at this score
        // writes a line of its own. The three rates are NaN, one below the range and one above it.
        Assert.Contains(game.Log.Recent, l => l.StartsWith("PlanetSpawner: template \"NewSpaces Planet\" in NewSpaces has spawnRate NaN;"));
        Assert.Contains(game.Log.Recent, l => l.StartsWith("PlanetSpawner: template \"NewSpaces Ringed Planet\" in NewSpaces has spawnRate -2;"));
        Assert.Contains(game.Log.Recent, l => l.StartsWith("PlanetSpawner: template \"NewSpaces Asteroid A80\" in NewSpaces has spawnRate 1E+09;"));
        Assert.DoesNotContain("NewSpaces Planet", FieldProbe.ContentNames(game.Groups()[2]));

        // A missing special object drops only itself: JamesWebb belongs to the same band and has
        // to be made all the same.
        game.PlaceRocket(0f, 301f); // score 150: no Sun, JamesWebb still comes
        game.Step();
        Assert.Contains(game.Log.Recent, l => l.StartsWith("PlanetSpawner: no Sun object;"));
        var names = FieldProbe.ContentNames(game.Groups()[2]);
        Assert.Contains("JamesWebb", names);
        Assert.DoesNotContain("Sun", names);
        Assert.Equal(3, game.Groups().Count);
    }
}
