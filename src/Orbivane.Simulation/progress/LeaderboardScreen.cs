using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The games service's leaderboard screen, drawn in the game: both boards one above the other, each
/// row in columns (rank, player, best value), in pages of ten through the top 100; under each board the player's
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

    /// <summary>Columns of each board's rows (rank, name, value), shown in place of the row texts once standings arrived; none: the row texts alone.</summary>
    public BoardColumns? scoreColumns;
    public BoardColumns? levelColumns;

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
        Fill(scoreRows, scoreColumns, Loading);
        Fill(levelRows, levelColumns, "");
        if (pageLabel is not null)
            pageLabel.Value = aroundMe ? "around you" : (page * Rows + 1).ToString(CultureInfo.CurrentCulture) + "-" + ((page + 1) * Rows).ToString(CultureInfo.CurrentCulture);
        if (aroundMe)
        {
            client.LoadAroundMe(scoreBoard, AroundCount, (status, list) => { if (shown == view) Show(scoreRows, scoreColumns, status, list, true); });
            client.LoadAroundMe(levelBoard, AroundCount, (status, list) => { if (shown == view) Show(levelRows, levelColumns, status, list, true); });
        }
        else
        {
            client.LoadPage(scoreBoard, page * Rows, Rows, (status, p) => { if (shown != view) return; scoreTotal = p.Total; Show(scoreRows, scoreColumns, status, p.Entries, false); });
            client.LoadPage(levelBoard, page * Rows, Rows, (status, p) => { if (shown != view) return; levelTotal = p.Total; Show(levelRows, levelColumns, status, p.Entries, false); });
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

    void Fill(Text[] rows, BoardColumns? columns, string first)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Value = i == 0 ? first : "";
            rows[i].Color = rowColor;
        }
        columns?.Show(Array.Empty<LeaderboardEntry>(), rows);
    }

    void Show(Text[] rows, BoardColumns? columns, GamesStatus status, IReadOnlyList<LeaderboardEntry> list, bool around)
    {
        if (status != GamesStatus.Success)
        {
            Fill(rows, columns, Unavailable);
            return;
        }
        if (list.Count == 0)
        {
            Fill(rows, columns, around ? NotRanked : page == 0 ? "no scores yet" : "");
            return;
        }
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Value = i < list.Count ? RowText(list[i]) : "";
            rows[i].Color = i < list.Count && list[i].Player == client.Player ? ownRowColor : rowColor;
        }
        columns?.Show(list, rows);
        columns?.Colour(list, client.Player, rowColor, ownRowColor);
    }

    /// <summary>One line of a board: "1. alice  245".</summary>
    public static string RowText(LeaderboardEntry e) =>
        e.Rank.ToString(CultureInfo.CurrentCulture) + ". " + Shorten(e.Player) + "  " + e.Value.ToString(CultureInfo.CurrentCulture);

    static string Shorten(string name) => name.Length <= 12 ? name : name[..11] + "..";
}

/// <summary>
/// One board's rows as columns: the rank, the player's name cut with an ellipsis, the value right-aligned
/// (drawn smaller when a long number would not fit), so no two columns ever run into each other. While
/// there are no standings the board's row texts show instead (loading, not available, no scores yet).
/// </summary>
public sealed class BoardColumns
{
    public const int NameLength = 15;

    public Text[] ranks = Array.Empty<Text>();
    public Text[] names = Array.Empty<Text>();
    public Text[] values = Array.Empty<Text>();

    public void Show(IReadOnlyList<LeaderboardEntry> list, Text[] rowTexts)
    {
        bool columns = list.Count > 0;
        for (int i = 0; i < ranks.Length; i++)
        {
            bool shown = columns && i < list.Count;
            ranks[i].GameObject.SetActive(shown);
            names[i].GameObject.SetActive(shown);
            values[i].GameObject.SetActive(shown);
            if (i < rowTexts.Length) rowTexts[i].GameObject.SetActive(!columns);
            if (!shown) continue;
            var e = list[i];
            ranks[i].Value = e.Rank.ToString(CultureInfo.CurrentCulture) + ".";
            names[i].Value = Ellipsis(e.Player, NameLength);
            values[i].Value = e.Value.ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>The player's own row in <paramref name="own"/>, the others in <paramref name="other"/>.</summary>
    public void Colour(IReadOnlyList<LeaderboardEntry> list, string player, Color other, Color own)
    {
        for (int i = 0; i < names.Length && i < list.Count; i++)
        {
            var colour = list[i].Player == player ? own : other;
            names[i].Color = colour;
            values[i].Color = colour;
        }
    }

    /// <summary>A name cut to at most <paramref name="length"/> characters, the last of them an ellipsis.</summary>
    public static string Ellipsis(string name, int length) => name.Length <= length ? name : name[..(length - 1)] + "…";
}
