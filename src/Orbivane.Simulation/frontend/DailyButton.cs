using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Frontend;

/// <summary>
/// The start screen's Daily button and its line of today: the rank on the day's board and the time until
/// the next climb, redrawn when the second changes. In a daily climb's own start screen the subtitle
/// names the day, and its game-over panel offers no rewarded ad.
/// </summary>
public sealed class DailyButton : Behaviour
{
    public DailyClimbs daily = null!;
    public Text info = null!;
    public Text subtitle = null!;
    public GameObject startScreen = null!;
    /// <summary>The game-over panel's rewarded ad.</summary>
    public GameObject? adButton;

    long _shownSecond = long.MinValue;
    bool _shownKnown, _shownSigned;
    LeaderboardEntry? _shownRank;

    protected override void Start()
    {
        daily.RankStale();
        if (daily.services.dailyDay is { } day)
        {
            subtitle.Value = "today's climb, " + DailyClimb.Key(day);
            // Tokens earned in a daily climb stay in its throwaway store: no ad offers more of them.
            adButton?.SetActive(false);
        }
        Redraw();
    }

    /// <summary>The button's press.</summary>
    public void Press()
    {
        daily.startScreen = startScreen;
        daily.StartToday();
    }

    protected override void Update() => Redraw();

    void Redraw()
    {
        var now = daily.clock();
        long second = now.ToUnixTimeSeconds();
        bool signed = daily.client.IsSignedIn;
        if (second == _shownSecond && daily.RankKnown == _shownKnown && signed == _shownSigned && Equals(daily.Rank, _shownRank) && info.Value.Length > 0 == daily.Today is not null) return;
        (_shownSecond, _shownKnown, _shownSigned, _shownRank) = (second, daily.RankKnown, signed, daily.Rank);
        info.Value = daily.Line(now);
    }
}
