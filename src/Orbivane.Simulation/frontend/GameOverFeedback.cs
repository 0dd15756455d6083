using System.Globalization;
using Orbivane.Core;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// What the end of a run looks like: a short white flash over the field the moment it ends (the crash
/// burst is the rocket's), and on the game-over panel "New best!" when the run beat the best score it
/// started with, with the tokens and experience it earned counting up. Under reduced motion there is no
/// flash and the numbers stand at once.
/// </summary>
public sealed class GameOverFeedback : Behaviour
{
    public const float CountSeconds = 0.9f, FlashSeconds = 0.3f, FlashAlpha = 0.55f;

    public PlayManager manager = null!;
    public Player player = null!;
    public PlayerOptions options = null!;
    public GameObject panel = null!;
    public GameObject newBest = null!;
    /// <summary>The tokens the run picked up, "+N", counting up.</summary>
    public Text earned = null!;
    /// <summary>The run's experience, "+NXp", counting up to the text the experience component wrote.</summary>
    public Text xp = null!;
    public Image flash = null!;

    bool ended, shown;
    float flashAge, countAge;
    string xpFinal = "";
    string[] earnedTexts = Array.Empty<string>();
    string[] xpTexts = Array.Empty<string>();

    public bool IsNewBest => newBest.ActiveSelf;
    public bool IsCounting => shown && countAge < CountSeconds;

    protected override void LateUpdate()
    {
        if (manager.IsGameOver && !ended)
        {
            ended = true;
            flashAge = options.ReducedMotion ? FlashSeconds : 0f;
        }
        if (ended && flashAge < FlashSeconds)
        {
            flashAge += Time.UnscaledDeltaTime;
            flash.GameObject.SetActive(flashAge < FlashSeconds);
            flash.Color = Color.White.WithAlpha(FlashAlpha * Math.Clamp(1f - flashAge / FlashSeconds, 0f, 1f));
        }
        else flash.GameObject.SetActive(false);

        if (panel.ActiveSelf && !shown) Show();
        if (!shown || countAge >= CountSeconds) return;
        countAge += Time.UnscaledDeltaTime;
        float t = Math.Clamp(countAge / CountSeconds, 0f, 1f);
        earned.Value = earnedTexts[(int)MathF.Round(t * (earnedTexts.Length - 1))];
        xp.Value = t >= 1f ? xpFinal : xpTexts[(int)(t * (xpTexts.Length - 1))];
    }

    void Show()
    {
        shown = true;
        // The run set a best when it raised the stored one above what it started with.
        newBest.SetActive(Progress.StoredRecord.BestScore.Get(Prefs, Progress.StoredRecord.Defaults.BestScore) > manager.BestAtStart);
        int tokens = Math.Max(0, player.TokensLastRun);
        xpFinal = xp.Value;
        // Every text of the count made once, so the frames of the count allocate nothing.
        var c = CultureInfo.CurrentCulture;
        int steps = Math.Min(tokens, 200);
        earnedTexts = new string[steps + 1];
        for (int i = 0; i <= steps; i++) earnedTexts[i] = "+" + ((long)tokens * i / Math.Max(1, steps)).ToString(c);
        int whole = (int)Math.Clamp(MathF.Abs(player.GetComponent<Progress.LevelSystem>()?.XpThisGame ?? 0f), 0f, 200f);
        xpTexts = new string[whole + 1];
        bool negative = xpFinal.StartsWith("+-", StringComparison.Ordinal);
        for (int i = 0; i <= whole; i++) xpTexts[i] = "+" + (negative && i > 0 ? "-" : "") + i.ToString(c) + "Xp";
        countAge = options.ReducedMotion ? CountSeconds : 0f;
        earned.Value = options.ReducedMotion ? earnedTexts[^1] : earnedTexts[0];
        xp.Value = options.ReducedMotion ? xpFinal : xpTexts[0];
    }
}
