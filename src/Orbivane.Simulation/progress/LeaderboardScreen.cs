using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The games service's leaderboard screen, drawn in the game: both boards side by side, each with
/// rank, player and best value, in pages of ten through the top 100; under each board the player's
/// own rank; and a view of the players around the player. It opens when the service is asked to show
/// it and fills in when the answers arrive; an answer to an older view than the one shown is dropped.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int Rows = 10;
    /// <summary>The pages go as far as the top 100.</summary>
    public const int Pages = 10;
    /// <summary>Players shown above and below the player in the view around them.</summary>
    public const int AroundCount = 4;
    public const string Loading = "loading";
    public const string Unavailable = "not available";
    public const string NotRanked = "you: no entry yet";

    public GamesService client = null!;
    public GameObject panel = null!;
    public Text scoreTitle = null!;
    public Text levelTitle = null!;
    public Text[] scoreRows = Array.Empty<Text>();
    public Text[] levelRows = Array.Empty<Text>();
    /// <summary>The player's own rank on each board; may be absent.</summary>
    public Text? scoreMine;
    public Text? levelMine;
    /// <summary>Which view is shown: "1-10", "11-20", ..., or "around you".</summary>
    public Text? pageLabel;
    public Color rowColor = new(235, 240, 255, 255);
    public Color ownRowColor = new(255, 214, 102, 255);
    public string scoreBoard = GamesSettings.ScoreLeaderboardId;
    public string levelBoard = GamesSettings.LevelLeaderboardId;

    int page;
    bool aroundMe;
    long scoreTotal, levelTotal;
    // Each view's answers carry its number; the ones of a view no longer shown are dropped.
    int view;

    public bool IsOpen => panel.ActiveSelf;
    public int Page => page;
    public bool AroundMe => aroundMe;

    protected override void Awake() => client.LeaderboardScreenRequested += Open;

    protected override void OnDestroy() => client.LeaderboardScreenRequested -= Open;

    public void Open()
    {
        panel.SetActive(true);
        page = 0;
        aroundMe = false;
        Load();
    }

    public void Close() => panel.SetActive(false);

    /// <summary>The next ten, while the boards hold more and the top 100 is not passed.</summary>
    public void NextPage()
    {
        if (aroundMe || page + 1 >= Pages || (page + 1) * Rows >= Math.Max(scoreTotal, levelTotal)) return;
        page++;
        Load();
    }

    public void PreviousPage()
    {
        if (aroundMe)
        {
            aroundMe = false;
            Load();
            return;
        }
        if (page == 0) return;
        page--;
        Load();
    }

    /// <summary>Switches between the pages and the players around the player.</summary>
    public void ToggleAroundMe()
    {
        aroundMe = !aroundMe;
        Load();
    }

    void Load()
    {
        int shown = ++view;
        Fill(scoreRows, Loading);
        Fill(levelRows, "");
        if (pageLabel is not null)
            pageLabel.Value = aroundMe ? "around you" : (page * Rows + 1).ToString(CultureInfo.CurrentCulture) + "-" + ((page + 1) * Rows).ToString(CultureInfo.CurrentCulture);
        if (aroundMe)
        {
            client.LoadAroundMe(scoreBoard, AroundCount, (status, list) => { if (shown == view) Show(scoreRows, status, list, true); });
            client.LoadAroundMe(levelBoard, AroundCount, (status, list) => { if (shown == view) Show(levelRows, status, list, true); });
        }
        else
        {
            client.LoadPage(scoreBoard, page * Rows, Rows, (status, p) => { if (shown != view) return; scoreTotal = p.Total; Show(scoreRows, status, p.Entries, false); });
            client.LoadPage(levelBoard, page * Rows, Rows, (status, p) => { if (shown != view) return; levelTotal = p.Total; Show(levelRows, status, p.Entries, false); });
        }
        if (scoreMine is not null) LoadMine(scoreBoard, scoreMine, shown);
        if (levelMine is not null) LoadMine(levelBoard, levelMine, shown);
    }

    void LoadMine(string board, Text label, int shown)
    {
        label.Value = "";
        client.LoadAroundMe(board, 0, (status, list) =>
        {
            if (shown != view) return;
            label.Value = status != GamesStatus.Success ? "" : list.Count == 0 ? NotRanked : "you: " + RowText(list[0]);
        });
    }

    void Fill(Text[] rows, string first)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Value = i == 0 ? first : "";
            rows[i].Color = rowColor;
        }
    }

    void Show(Text[] rows, GamesStatus status, IReadOnlyList<LeaderboardEntry> list, bool around)
    {
        if (status != GamesStatus.Success)
        {
            Fill(rows, Unavailable);
            return;
        }
        if (list.Count == 0)
        {
            Fill(rows, around ? NotRanked : page == 0 ? "no scores yet" : "");
            return;
        }
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Value = i < list.Count ? RowText(list[i]) : "";
            rows[i].Color = i < list.Count && list[i].Player == client.Player ? ownRowColor : rowColor;
        }
    }

    /// <summary>One line of a board: "1. alice  245".</summary>
    public static string RowText(LeaderboardEntry e) =>
        e.Rank.ToString(CultureInfo.CurrentCulture) + ". " + Shorten(e.Player) + "  " + e.Value.ToString(CultureInfo.CurrentCulture);

    static string Shorten(string name) => name.Length <= 12 ? name : name[..11] + "..";
}
