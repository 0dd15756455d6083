namespace Orbivane.Field;

/// <summary>The template lists of the obstacle field, in the order of the climb.</summary>
public enum FieldList
{
    None,
    NoName1,
    NoName2,
    NewSpaces,
    BlackEyeGalaxy,
    SolarSystem,
    StrangeNebula,
    MilkyWay,
    FireflyConstellation,
    RuinedGalaxy,
    Entropy,
    SuperiorGalaxyGroup,
    LaniakeaSupercluster,
}

/// <summary>One-off objects made in narrow score windows.</summary>
[Flags]
public enum SpecialObjects
{
    None = 0,
    Sun = 1,
    JamesWebb = 2,
    QuasiStar = 4,
    Tesla = 8,
}

/// <summary>
/// The score table of the field: which list a group made at a score takes, which special objects go
/// with it, and the random stage above 610. Plain functions, so the table is tested on its own.
/// </summary>
public static class FieldBands
{
    /// <summary>From this score on, each group takes a list drawn at random.</summary>
    public const int RandomStageScore = 611;

    /// <summary>Numbers drawn for the random stage: 0 to 8.</summary>
    public const int RandomStageLists = 9;

    /// <summary>The number the random stage starts at: its first group always takes MilkyWay.</summary>
    public const int FirstRandomStageNumber = 4;

    /// <summary>The list for a group made at this score; in the random stage, the list numbered galaxyNumber.</summary>
    public static FieldList ListFor(int score, int galaxyNumber)
    {
        if (score <= 15) return FieldList.NoName1;
        if (score <= 30) return FieldList.NoName2;
        if (score <= 35) return FieldList.None;
        if (score <= 55) return FieldList.NewSpaces;
        if (score <= 60) return FieldList.None;
        if (score <= 115) return FieldList.BlackEyeGalaxy;
        if (score <= 120) return FieldList.None;
        if (score <= 175) return FieldList.SolarSystem;
        if (score <= 180) return FieldList.None;
        if (score <= 235) return FieldList.StrangeNebula;
        if (score <= 240) return FieldList.None;
        if (score <= 295) return FieldList.MilkyWay;
        if (score <= 300) return FieldList.None;
        if (score <= 355) return FieldList.FireflyConstellation;
        if (score <= 360) return FieldList.None;
        if (score <= 415) return FieldList.RuinedGalaxy;
        if (score <= 420) return FieldList.None;
        if (score <= 475) return FieldList.Entropy;
        if (score <= 479) return FieldList.None;
        if (score <= 540) return FieldList.SuperiorGalaxyGroup;
        if (score <= 545) return FieldList.None;
        if (score <= 605) return FieldList.LaniakeaSupercluster;
        if (score <= 610) return FieldList.None;
        return RandomStageList(galaxyNumber);
    }

    public static bool IsRandomStage(int score) => score >= RandomStageScore;

    /// <summary>The random stage's numbering; Entropy and the two first lists are not in it.</summary>
    public static FieldList RandomStageList(int number) => number switch
    {
        0 => FieldList.NewSpaces,
        1 => FieldList.BlackEyeGalaxy,
        2 => FieldList.SolarSystem,
        3 => FieldList.StrangeNebula,
        4 => FieldList.MilkyWay,
        5 => FieldList.FireflyConstellation,
        6 => FieldList.RuinedGalaxy,
        7 => FieldList.SuperiorGalaxyGroup,
        8 => FieldList.LaniakeaSupercluster,
        _ => FieldList.None,
    };

    /// <summary>The special objects of a group made at this score, Sun before JamesWebb.</summary>
    public static SpecialObjects SpecialsFor(int score)
    {
        if (score >= 150 && score <= 155) return SpecialObjects.Sun | SpecialObjects.JamesWebb;
        if (score >= 330 && score <= 335) return SpecialObjects.QuasiStar;
        if (score >= 510 && score <= 515) return SpecialObjects.Tesla;
        return SpecialObjects.None;
    }

    /// <summary>
    /// Copies of a template per group: one, then more while fewer than spawnRate have been made (the
    /// ceiling). 0 or less gives none; so does anything that is not a finite number.
    /// </summary>
    public static int Copies(float spawnRate)
    {
        if (!float.IsFinite(spawnRate) || spawnRate <= 0f) return 0;
        // Past 2^24 a float count would never reach the rate; no band holds more than this anyway.
        if (spawnRate > MaxSpawnRate) spawnRate = MaxSpawnRate;
        int made = 1;
        while ((float)made < spawnRate) made++;
        return made;
    }

    /// <summary>More copies of one template than a band could ever hold: content gone wrong.</summary>
    public const float MaxSpawnRate = 100f;

    /// <summary>A copy count that is bad content rather than a deliberate "none": negative, not a number, or absurdly many.</summary>
    public static bool IsBadSpawnRate(float spawnRate) => !float.IsFinite(spawnRate) || spawnRate < 0f || spawnRate > MaxSpawnRate;
}
