using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The games service's leaderboard screen, drawn in the game: both boards side by side, each with
/// rank, player and best value. It opens when the service is asked to show it and fills in when the
/// standings arrive.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int Rows = 10;
    public const string Loading = "loading";
    public const string Unavailable = "not available";

    public GamesService client = null!;
    public GameObject panel = null!;
    public Text scoreTitle = null!;
    public Text levelTitle = null!;
    public Text[] scoreRows = Array.Empty<Text>();
    public Text[] levelRows = Array.Empty<Text>();
    public string scoreBoard = GamesSettings.ScoreLeaderboardId;
    public string levelBoard = GamesSettings.LevelLeaderboardId;

    /// <summary>Columns of each board's rows (rank, name, value), shown in place of the row texts once standings arrived; none: the row texts alone.</summary>
    public BoardColumns? scoreColumns;
    public BoardColumns? levelColumns;

    public bool IsOpen => panel.ActiveSelf;

    protected override void Awake() => client.LeaderboardScreenRequested += Open;

    protected override void OnDestroy() => client.LeaderboardScreenRequested -= Open;

    public void Open()
    {
        panel.SetActive(true);
        Fill(scoreRows, Loading);
        Fill(levelRows, "");
        scoreColumns?.Show(Array.Empty<LeaderboardEntry>(), scoreRows);
        levelColumns?.Show(Array.Empty<LeaderboardEntry>(), levelRows);
        client.LoadStandings(scoreBoard, Rows, (status, list) =>
        {
            Show(scoreRows, status, list);
            scoreColumns?.Show(status == GamesStatus.Success ? list : Array.Empty<LeaderboardEntry>(), scoreRows);
        });
        client.LoadStandings(levelBoard, Rows, (status, list) =>
        {
            Show(levelRows, status, list);
            levelColumns?.Show(status == GamesStatus.Success ? list : Array.Empty<LeaderboardEntry>(), levelRows);
        });
    }

    public void Close() => panel.SetActive(false);

    static void Fill(Text[] rows, string first)
    {
        for (int i = 0; i < rows.Length; i++) rows[i].Value = i == 0 ? first : "";
    }

    static void Show(Text[] rows, GamesStatus status, IReadOnlyList<LeaderboardEntry> list)
    {
        if (status != GamesStatus.Success)
        {
            Fill(rows, Unavailable);
            return;
        }
        if (list.Count == 0)
        {
            Fill(rows, "no scores yet");
            return;
        }
        for (int i = 0; i < rows.Length; i++)
            rows[i].Value = i < list.Count ? RowText(list[i]) : "";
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

    /// <summary>A name cut to at most <paramref name="length"/> characters, the last of them an ellipsis.</summary>
    public static string Ellipsis(string name, int length) => name.Length <= length ? name : name[..(length - 1)] + "…";
}
