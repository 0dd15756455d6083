using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// Experience and levels, on the rocket: every pickup is worth 0.05 at once, the run's score is credited
/// at the game over, levels rise by the 1.15 rule, each new level is reported, and the after-game
/// display shows the run's experience, the level and the progress to the next level.
/// </summary>
/// <remarks>
/// The component works on the store, not on a copy kept since the scene started: each pickup adds to
/// the stored experience as it is at that moment, and the game over reads level, experience and
/// threshold afresh, so a cloud restore that lands during the run is never undone.
/// </remarks>
public sealed class LevelSystem : Behaviour
{
    public GooglePlayServices googlePlayServices = null!;
    public Slider xpBar = null!;
    public Text levelText = null!;
    int level;
    float scoreNeededToLvlUp;
    float roughtXpPoints;
    float xpThisGame;
    public Text levelText2 = null!;
    public Image fillUI = null!;
    public Text XpAfterGame = null!;
    public Text LvlAfterGame = null!;

    public int Level => level;
    public float Exp => roughtXpPoints;
    public float Threshold => scoreNeededToLvlUp;
    public float XpThisGame => xpThisGame;
    float Progress => LevelRule.Progress(roughtXpPoints, scoreNeededToLvlUp);

    protected override void Start()
    {
        LoadFromStore();
        xpBar.Value = Progress;
        if (level >= 2) AddScoreToLeaderboard(level);
        levelText2.SetNumber(level);
        levelText.SetNumber(level);
    }

    void LoadFromStore()
    {
        scoreNeededToLvlUp = StoredThreshold();
        roughtXpPoints = StoredExp();
        level = StoredRecord.Level.Get(Prefs, level);
    }

    /// <summary>The stored experience; one that is not a finite number counts as a fresh player's, said in the log.</summary>
    float StoredExp()
    {
        float stored = StoredRecord.Exp.Get(Prefs, StoredRecord.Defaults.ExpForLevelSystem);
        if (float.IsFinite(stored)) return stored;
        Log.Write($"Stored experience {stored.ToString(CultureInfo.InvariantCulture)} is not a number; it counts as {StoredRecord.Defaults.ExpForLevelSystem.ToString(CultureInfo.InvariantCulture)}");
        return StoredRecord.Defaults.ExpForLevelSystem;
    }

    /// <summary>The stored threshold; a NaN or infinite one counts as the first level's, said in the log.</summary>
    float StoredThreshold()
    {
        float stored = StoredRecord.ScoreLvlUp.Get(Prefs, StoredRecord.Defaults.ScoreLvlUp);
        if (float.IsFinite(stored)) return stored;
        Log.Write($"Stored level threshold {stored.ToString(CultureInfo.InvariantCulture)} is not a number; it counts as {StoredRecord.Defaults.ScoreLvlUp.ToString(CultureInfo.InvariantCulture)}");
        return StoredRecord.Defaults.ScoreLvlUp;
    }

    public void powerUp()
    {
        roughtXpPoints = StoredExp() + LevelRule.PickupExp;
        StoredRecord.Exp.Set(Prefs, roughtXpPoints);
        scoreNeededToLvlUp = StoredThreshold();
        xpBar.Value = Progress;
        xpThisGame += LevelRule.PickupExp;
    }

    public void updateWithScore(float score)
    {
        LoadFromStore();
        float gain = LevelRule.ScoreExp(score);
        roughtXpPoints += gain;
        xpThisGame += gain;
        StoredRecord.Exp.Set(Prefs, roughtXpPoints);
        xpBar.Value = Progress;
    }

    public void checkExpForLevel()
    {
        LoadFromStore();
        int before = level;
        (level, roughtXpPoints, scoreNeededToLvlUp) = LevelRule.Apply(level, roughtXpPoints, scoreNeededToLvlUp);
        // Counted in 64 bits: a rise to the largest level must not wrap the counter round and report for ever.
        for (long l = (long)before + 1; l <= level; l++) AddScoreToLeaderboard((int)l);
        StoredRecord.Exp.Set(Prefs, roughtXpPoints);
        StoredRecord.ScoreLvlUp.Set(Prefs, scoreNeededToLvlUp);
        StoredRecord.Level.Set(Prefs, level);
        googlePlayServices.OpenSaveToCloud(true);
    }

    public void ShowXpAfterGame()
    {
        fillUI.FillAmount = scoreNeededToLvlUp == 0f ? 0f : Math.Clamp(Progress, 0f, 1f);
        xpThisGame *= LevelRule.AfterGameScale;
        XpAfterGame.Value = "+" + xpThisGame.ToString("G7", CultureInfo.CurrentCulture) + "Xp";
        LvlAfterGame.SetNumber(level);
    }

    public void UpdateProgress()
    {
        levelText2.SetNumber(level);
        levelText.SetNumber(level);
        xpBar.Value = Progress;
    }

    public void AddScoreToLeaderboard(int score) => googlePlayServices.ReportAndLog(googlePlayServices.levelLeaderboardId, score);
}
