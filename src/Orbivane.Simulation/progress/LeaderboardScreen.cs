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

    public bool IsOpen => panel.ActiveSelf;

    protected override void Awake() => client.LeaderboardScreenRequested += Open;

    protected override void OnDestroy() => client.LeaderboardScreenRequested -= Open;

    public void Open()
    {
        panel.SetActive(true);
        Fill(scoreRows, Loading);
        Fill(levelRows, "");
        client.LoadStandings(scoreBoard, Rows, (status, list) => Show(scoreRows, status, list));
        client.LoadStandings(levelBoard, Rows, (status, list) => Show(levelRows, status, list));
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
