using System.Globalization;
using System.Numerics;
using Orbivane.Core;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// Fills the endless field above the rocket with obstacle groups, one band of height each, filled by
/// the score when the group is made: a fixed sequence of themed lists with quiet bands between them,
/// a few special objects in narrow windows, and above 610 a list drawn at random for every group.
/// Pickups from Items go into every group. Exactly three groups exist: three are made before the first
/// frame, and each group that falls behind asks for one more on top.
/// </summary>
public sealed class PlanetSpawner : Behaviour
{
    public List<GameObject> Items = new();
    public List<GameObject> NoName1 = new();
    public List<GameObject> NoName2 = new();
    public List<GameObject> NewSpaces = new();
    public List<GameObject> BlackEyeGalaxy = new();
    public List<GameObject> SolarSystem = new();
    public List<GameObject> StrangeNebula = new();
    public List<GameObject> MilkyWay = new();
    public List<GameObject> FireflyConstellation = new();
    public List<GameObject> RuinedGalaxy = new();
    public List<GameObject> Entropy = new();
    public List<GameObject> SuperiorGalaxyGroup = new();
    public List<GameObject> LaniakeaSupercluster = new();
    public GameObject? Sun;
    public GameObject? QuasiStar;
    public GameObject? Tesla;
    public GameObject? JamesWebb;
    public Text currentScoreText = null!;
    public GameObject PlayerObj = null!;
    public GameObject obstaclesAndItemsGroupObj = null!;
    int mapWidth;
    int wallWidth = 5;
    int currentScore;
    float distanceToFirstObstacle = 11f;
    float distanceToNextObstacleGroup = 10f;
    int obstacleIndex;
    GameObject? parentObj;
    int GalaxyNumber = FieldBands.FirstRandomStageNumber;

    public int CurrentScore => currentScore;
    public int ObstacleIndex => obstacleIndex;
    public int NextGalaxyNumber => GalaxyNumber;
    public float FirstGroupHeight => distanceToFirstObstacle;
    public float GroupSpacing => distanceToNextObstacleGroup;
    /// <summary>The list the most recent group took (None for a quiet band).</summary>
    public FieldList LastList { get; private set; }
    public GameObject? LastGroup => parentObj;

    protected override void Start()
    {
        var walls = Find("Wall")?.GetComponent<WallManager>();
        mapWidth = walls?.mapWidth ?? 3;
        wallWidth = walls?.WallWidth ?? 5;
        MakeObstacleGroup();
        MakeObstacleGroup();
        MakeObstacleGroup();
        currentScoreText.SetNumber(currentScore);
    }

    protected override void Update()
    {
        currentScore = ScoreRule.FromHeight(PlayerObj.Transform.Position.Y);
        currentScoreText.SetNumber(currentScore);
    }

    /// <summary>Makes the group with the current index and its content, then advances the index.</summary>
    public void MakeObstacleGroup()
    {
        int s = currentScore;
        float y0 = distanceToFirstObstacle + distanceToNextObstacleGroup * obstacleIndex;
        parentObj = Instantiate(obstaclesAndItemsGroupObj, new Vector3(0f, y0, 0f), 0f);

        var list = FieldBands.ListFor(s, GalaxyNumber);
        LastList = list;
        if (list != FieldList.None) MakeList(list, ListOf(list));

        var specials = FieldBands.SpecialsFor(s);
        foreach (var which in SpecialOrder)
            if ((specials & which) != 0) MakeSpecial(which);

        if (FieldBands.IsRandomStage(s)) GalaxyNumber = Random.Range(0, FieldBands.RandomStageLists);

        MakeList(FieldList.None, Items);
        MovePickupsClear();
        obstacleIndex += 1;
    }

    // The obstacles of the newest group as circles that hold every pose their spin gives them, and the
    // group's pickups: gathered once per group, reused, and made big enough for any group at the start
    // so that no group made in flight grows them.
    const int GroupContentRoom = 64;
    readonly List<(Vector2 at, float radius)> obstacleCircles = new(GroupContentRoom);
    readonly List<GameObject> pickups = new(GroupContentRoom);
    readonly List<Collider2D> colliders = new(GroupContentRoom);

    /// <summary>
    /// Every pickup of the newest group starts clear of its obstacles and inside the walls' inner faces:
    /// one that was drawn onto an obstacle, or behind a wall, moves to the nearest free place in its band.
    /// The places tried are fixed (rings round the drawn point), so the field's draws stay as they were.
    /// </summary>
    void MovePickupsClear()
    {
        var group = parentObj!.Transform;
        obstacleCircles.Clear();
        pickups.Clear();
        for (int c = 0; c < group.ChildCount; c++)
        {
            var obj = group.GetChild(c).GameObject;
            if (obj.GetComponent<Item>() is not null)
            {
                pickups.Add(obj);
                continue;
            }
            if (obj.Tag != "Obstacle") continue;
            float reach = Reach(obj, out bool solid);
            if (solid) obstacleCircles.Add((new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y), reach));
        }
        if (pickups.Count == 0) return;
        float inner = DisplayManager.DISPLAY_RIGHT * (float)mapWidth - wallWidth / 2f;
        int i = obstacleIndex;
        float bottom = distanceToFirstObstacle + distanceToNextObstacleGroup * i + 1f;
        float top = distanceToFirstObstacle + distanceToNextObstacleGroup * (i + 1) - 1f;
        foreach (var pickup in pickups)
        {
            float r = Reach(pickup, out _);
            var p = pickup.Transform.Position;
            var drawn = new Vector2(p.X, p.Y);
            float xMin = -inner + r, xMax = inner - r;
            if (xMin > xMax) xMin = xMax = 0f;
            var place = NearestFree(drawn, r, xMin, xMax, bottom, top);
            if (place != drawn) pickup.Transform.Position = new Vector3(place, p.Z);
        }
    }

    const float RingStep = 0.25f;
    const int RingPoints = 24, MaxRings = 80;

    Vector2 NearestFree(Vector2 drawn, float r, float xMin, float xMax, float yMin, float yMax)
    {
        var start = new Vector2(Math.Clamp(drawn.X, xMin, xMax), Math.Clamp(drawn.Y, yMin, yMax));
        if (IsFree(start, r)) return start;
        for (int ring = 1; ring <= MaxRings; ring++)
        {
            float d = ring * RingStep;
            for (int k = 0; k < RingPoints; k++)
            {
                float a = k * (2f * MathF.PI / RingPoints);
                var q = new Vector2(start.X + d * MathF.Cos(a), start.Y + d * MathF.Sin(a));
                if (q.X < xMin || q.X > xMax || q.Y < yMin || q.Y > yMax) continue;
                if (IsFree(q, r)) return q;
            }
        }
        return start; // a band with no free place left: inside the walls at least
    }

    bool IsFree(Vector2 at, float r)
    {
        foreach (var (centre, reach) in obstacleCircles)
            if (Vector2.DistanceSquared(at, centre) < (reach + r) * (reach + r)) return false;
        return true;
    }

    /// <summary>How far from its root an object's colliders reach, in any pose; false in solid when it has none.</summary>
    float Reach(GameObject root, out bool solid)
    {
        solid = false;
        float reach = 0f;
        var origin = root.Transform.Position;
        colliders.Clear();
        Gather(root.Transform);
        foreach (var col in colliders)
        {
            solid = true;
            var at = col.GameObject.Transform.Position;
            float fromRoot = MathF.Sqrt((at.X - origin.X) * (at.X - origin.X) + (at.Y - origin.Y) * (at.Y - origin.Y)) + col.Offset.Length();
            float extent = col switch
            {
                CircleCollider2D c => c.Radius,
                BoxCollider2D b => b.Size.Length() / 2f,
                PolygonCollider2D poly => MaxLength(poly.Points),
                _ => 0f,
            };
            reach = MathF.Max(reach, fromRoot + extent);
        }
        return reach;
    }

    void Gather(Transform t)
    {
        if (t.GameObject.GetComponent<Collider2D>() is { } col) colliders.Add(col);
        for (int c = 0; c < t.ChildCount; c++) Gather(t.GetChild(c));
    }

    static float MaxLength(Vector2[] points)
    {
        float max = 0f;
        foreach (var p in points) max = MathF.Max(max, p.Length());
        return max;
    }

    /// <summary>Copies the template into the current band as often as spawnRate says (rounded up), under the newest group.</summary>
    public void MakeObstacle(GameObject template, float spawnRate)
    {
        int copies = FieldBands.Copies(spawnRate);
        if (copies == 0) return;
        int i = obstacleIndex;
        float left = DisplayManager.DISPLAY_LEFT * (float)mapWidth + 1f;
        float right = DisplayManager.DISPLAY_RIGHT * (float)mapWidth - 1f;
        float bottom = distanceToFirstObstacle + distanceToNextObstacleGroup * i + 1f;
        float top = distanceToFirstObstacle + distanceToNextObstacleGroup * (i + 1) - 1f;
        for (int c = 0; c < copies; c++)
        {
            float x = Random.Range(left, right);
            float y = Random.Range(bottom, top);
            Instantiate(template, new Vector3(x, y, 0f), 0f, parentObj!.Transform);
        }
    }

    /// <summary>The templates of a named list; null for a quiet band.</summary>
    public List<GameObject>? ListOf(FieldList list) => list switch
    {
        FieldList.NoName1 => NoName1,
        FieldList.NoName2 => NoName2,
        FieldList.NewSpaces => NewSpaces,
        FieldList.BlackEyeGalaxy => BlackEyeGalaxy,
        FieldList.SolarSystem => SolarSystem,
        FieldList.StrangeNebula => StrangeNebula,
        FieldList.MilkyWay => MilkyWay,
        FieldList.FireflyConstellation => FireflyConstellation,
        FieldList.RuinedGalaxy => RuinedGalaxy,
        FieldList.Entropy => Entropy,
        FieldList.SuperiorGalaxyGroup => SuperiorGalaxyGroup,
        FieldList.LaniakeaSupercluster => LaniakeaSupercluster,
        _ => null,
    };

    // Bad content leaves its part out of the group with one log line; the group itself is always made.
    void MakeList(FieldList name, List<GameObject>? templates)
    {
        // Named only for a log line: a list's name is a boxed enum's text, which a group made in flight would allocate.
        string ListName() => name == FieldList.None ? nameof(Items) : name.ToString();
        if (templates is null || templates.Count == 0)
        {
            Log.Write($"PlanetSpawner: list {ListName()} is empty; group {obstacleIndex} is made without it");
            return;
        }
        for (int t = 0; t < templates.Count; t++)
        {
            var template = templates[t];
            if (template is null)
            {
                Log.Write($"PlanetSpawner: list {ListName()} has no template at entry {t}; group {obstacleIndex} is made without it");
                continue;
            }
            var spin = template.GetComponent<ObstacleCircle>();
            if (spin is null)
            {
                Log.Write($"PlanetSpawner: template \"{template.Name}\" in {ListName()} has no ObstacleCircle; group {obstacleIndex} is made without it");
                continue;
            }
            if (FieldBands.IsBadSpawnRate(spin.spawnRate))
            {
                Log.Write($"PlanetSpawner: template \"{template.Name}\" in {ListName()} has spawnRate {spin.spawnRate.ToString(CultureInfo.InvariantCulture)}; group {obstacleIndex} is made without it");
                continue;
            }
            MakeObstacle(template, spin.spawnRate);
        }
    }

    /// <summary>The special objects in the order a group makes them, Sun before JamesWebb.</summary>
    public static readonly SpecialObjects[] SpecialOrder = { SpecialObjects.Sun, SpecialObjects.JamesWebb, SpecialObjects.QuasiStar, SpecialObjects.Tesla };

    /// <summary>The template of one special object, or null when the scene gave none.</summary>
    public GameObject? SpecialTemplate(SpecialObjects which) => which switch
    {
        SpecialObjects.Sun => Sun,
        SpecialObjects.JamesWebb => JamesWebb,
        SpecialObjects.QuasiStar => QuasiStar,
        SpecialObjects.Tesla => Tesla,
        _ => null,
    };

    void MakeSpecial(SpecialObjects which)
    {
        var template = SpecialTemplate(which);
        if (template is null)
        {
            Log.Write($"PlanetSpawner: no {which} object; group {obstacleIndex} is made without it");
            return;
        }
        MakeObstacle(template, 1f);
    }
}
