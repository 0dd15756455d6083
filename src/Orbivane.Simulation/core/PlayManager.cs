using System.Collections;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Skins;

namespace Orbivane.Core;

/// <summary>
/// The run: turns the rocket's height into the score every frame, keeps the best score, shows the
/// milestone panels, runs the game over with its slow-motion game-over screen, plays the play scene's
/// sound effects and serves the buttons of the play scene's screens.
/// </summary>
public sealed class PlayManager : Behaviour
{
    public GooglePlayServices googlePlayServices = null!;
    public LevelSystem levelSystem = null!;
    public Ads.AdsManager adsManager = null!;
    public skinMenu skinMenu = null!;
    public GameObject GameoverPanel = null!;
    public GameObject SettingsPanel = null!;
    public GameObject helpPanel = null!;
    public GameObject PlayerObj = null!;
    public GameObject NewSpaces = null!;
    public GameObject BlackEyePanel = null!;
    public GameObject SolarSystemPanel = null!;
    public GameObject StrangeNebulaPanel = null!;
    public GameObject MilkyWayPanel = null!;
    public GameObject FireflyPanel = null!;
    public GameObject RuinedGalaxy = null!;
    public GameObject Entropy = null!;
    public GameObject SuperiorPanel = null!;
    public GameObject LaniakeaPanel = null!;
    public GameObject skinMenuPanel = null!;
    public GameObject skinMenuPanel2 = null!;
    public GameObject skinMenuPanel3 = null!;
    public GameObject skinMenuPanel4 = null!;
    public Text currentScoreText = null!;
    public Text bestScoreText = null!;
    public Text BestText = null!;
    public Text ScoreText = null!;
    public Text lastScore = null!;
    int currentScore;
    AudioSource audioSource = null!;
    public AudioClip itemClip = null!;
    public AudioClip jumpClip = null!;
    public AudioClip deadClip = null!;
    public AudioClip shieldClip = null!;
    public AudioClip tokenClip = null!;
    public AudioClip[] synthClip = Array.Empty<AudioClip>();
    int muteCount;

    // The milestone table, taken from the panels once they are set up: score, panel shown at it.
    (int score, GameObject panel)[] milestones = null!;
    bool gameOver;

    public int CurrentScore => currentScore;
    /// <summary>The stored best score as this run found it: a game over above it set a new best.</summary>
    public int BestAtStart { get; private set; }
    public int MuteCount => muteCount;
    /// <summary>True from the game over of this run until the next load.</summary>
    public bool IsGameOver => gameOver;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? throw new InvalidOperationException("the run manager needs an audio source");
        Time.TimeScale = 1f;
        currentScoreText.SetNumber(currentScore);
        BestAtStart = StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore);
        bestScoreText.SetNumber(BestAtStart);
        muteCount = StoredRecord.MuteCount.Get(Prefs, StoredRecord.Defaults.MuteCount);
        milestones = new[]
        {
            (30, NewSpaces), (60, BlackEyePanel), (120, SolarSystemPanel), (180, StrangeNebulaPanel),
            (240, MilkyWayPanel), (300, FireflyPanel), (360, RuinedGalaxy), (420, Entropy),
            (480, SuperiorPanel), (540, LaniakeaPanel),
        };
    }

    protected override void Update()
    {
        currentScore = Core.ScoreRule.FromHeight(PlayerObj.Transform.Position.Y);
        currentScoreText.SetNumber(currentScore);
        if (currentScore > StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore))
        {
            StoredRecord.BestScore.Set(Prefs, currentScore);
            bestScoreText.SetNumber(StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore));
        }
        foreach (var (score, panel) in milestones)
            if (currentScore == score) panel.SetActive(true);
    }

    public void GameOver()
    {
        gameOver = true;
        StartCoroutine(GameOverSequence());
        AddScoreToLeaderboard(currentScore);
        levelSystem.updateWithScore(currentScore);
        levelSystem.checkExpForLevel();
        // Said once every write of the game over (tokens, experience, level; the best score as it rose) is on disk.
        Prefs.LogWhenStored(StoredLine(Prefs));
        levelSystem.ShowXpAfterGame();
        if (StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore) == 0) return;
        if (currentScore >= StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore)) googlePlayServices.OpenSaveToCloud(true);
        lastScore.SetNumber(currentScore);
    }

    /// <summary>The log line of a game over once the store holds it: what a crashed process is known to have kept.</summary>
    public static string StoredLine(PlayerPrefs prefs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return "Game over stored: best " + StoredRecord.BestScore.Get(prefs, StoredRecord.Defaults.BestScore).ToString(inv)
            + ", tokens " + StoredRecord.Tokens.Get(prefs, StoredRecord.Defaults.Tokens).ToString(inv)
            + ", level " + StoredRecord.Level.Get(prefs, StoredRecord.Defaults.Level).ToString(inv);
    }

    /// <summary>Reports a run's score to the score leaderboard; the result is not looked at.</summary>
    public void AddScoreToLeaderboard(int score) => googlePlayServices.ReportScore(score);

    IEnumerator GameOverSequence()
    {
        yield return new WaitForSecondsRealtime(1f);
        Time.TimeScale = 0.08f;
        GameoverPanel.SetActive(true);
        ChangeColorToWhite();
        adsManager.LoadAd();
        Log.Write("RandomSkin ist: " + StoredRecord.RandomSkin.Get(Prefs, StoredRecord.Defaults.RandomSkin).ToString(System.Globalization.CultureInfo.CurrentCulture));
        if (StoredRecord.RandomSkin.Get(Prefs, StoredRecord.Defaults.RandomSkin) == 1)
        {
            skinMenu.UpdateSkins();
            skinMenu.clickRandomSkin();
            Log.Write("clickRandomSkin wird ausgeführt");
        }
    }

    public void ChangeColorToWhite()
    {
        currentScoreText.Color = Color.White;
        bestScoreText.Color = Color.White;
        BestText.Color = Color.White;
        ScoreText.Color = Color.White;
    }

    // Sound effects: one-shots on the run manager's own source; a new one never cuts one still playing.
    public void PlayDeadClip() => audioSource.PlayOneShot(deadClip);
    public void PlayItemClip() => audioSource.PlayOneShot(itemClip);
    public void PlayJumpClip() => audioSource.PlayOneShot(jumpClip);
    public void PlayShieldClip() => audioSource.PlayOneShot(shieldClip);
    public void playTokenClip() => audioSource.PlayOneShot(tokenClip);
    public void playSynthClip() => audioSource.PlayOneShot(synthClip[Random.Range(0, synthClip.Length)]);

    /// <summary>
    /// Silences all sound and counts the press; the count is stored. Every press silences, not only the
    /// first: after a restart the stored count is already above 1 while the volume is back at 1.
    /// </summary>
    public void muteSounds()
    {
        muteCount = Counts.Add(muteCount, 1);
        StoredRecord.MuteCount.Set(Prefs, muteCount);
        Engine.Audio.ListenerVolume = 0f;
    }

    public void unmuteSounds()
    {
        muteCount = 0;
        StoredRecord.MuteCount.Set(Prefs, 0);
        Engine.Audio.ListenerVolume = 1f;
    }

    // Buttons of the play scene's screens. Scene moves are relative to the active build index.
    public void Restart() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex);
    public void oneFor() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex + 1);
    public void oneBack() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex + 1);

    public void OpenSettingsPanel() => SettingsPanel.SetActive(true);
    public void CloseSettingsPanel() => SettingsPanel.SetActive(false);
    public void OpenHelpPanel() => helpPanel.SetActive(true);
    public void CloseHelpPanel() => helpPanel.SetActive(false);

    public void OpenSkinMenu1() => ShowSkinPage(1);
    public void OpenSkinMenu2() => ShowSkinPage(2);
    public void OpenSkinMenu3() => ShowSkinPage(3);
    public void OpenSkinMenu4() => ShowSkinPage(4);
    public void CloseSkinMenu() => ShowSkinPage(0);

    void ShowSkinPage(int page)
    {
        skinMenuPanel.SetActive(page == 1);
        skinMenuPanel2.SetActive(page == 2);
        skinMenuPanel3.SetActive(page == 3);
        skinMenuPanel4.SetActive(page == 4);
        // A page shows the counts and ownership as stored now, whatever changed them since the scene began.
        if (page > 0) skinMenu.PageOpened();
    }
}
