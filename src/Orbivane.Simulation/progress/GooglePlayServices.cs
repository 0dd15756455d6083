using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The games-service component: signs the player in silently when the game starts, restores the cloud
/// save once per device after the first silent sign-in, and writes the cloud save record whenever the
/// game asks. Lives on the one scene object that survives every scene load.
/// </summary>
/// <remarks>
/// Each request carries its own mode (save or restore) through its callbacks, so overlapping requests
/// never change each other's kind. Until this device's first restore has finished, save requests are
/// held (also while signed in by hand before any restore), and one save of the store as it then is
/// follows the restore; a restore whose open or read failed is asked for again at the next save
/// request or sign-in. "isFirstTime" is stored only once the restore has finished: the record was
/// merged in, the cloud held no record yet, or the record was refused as invalid.
/// </remarks>
public sealed class GooglePlayServices : Behaviour
{
    /// <summary>The one object that carries this component; other components find the service by it.</summary>
    public const string ObjectName = "GooglePlayServices";

    public Text txt = null!;
    int isFirstTime;
    const string SAVE_NAME = "SaveGames";

    public const string RestoredMessage = "successfully restored data from cloud";

    /// <summary>The games-service client; set by the game when it makes this object.</summary>
    public GamesService client = null!;
    public string scoreLeaderboardId = GamesSettings.ScoreLeaderboardId;
    public string levelLeaderboardId = GamesSettings.LevelLeaderboardId;

    // This device's first restore: wanted after the first silent sign-in, in flight, and saves held meanwhile.
    bool restoreWanted;
    bool restoreInFlight;
    bool saveHeld;

    public bool RestoreWanted => restoreWanted;
    public bool RestoreInFlight => restoreInFlight;
    public bool SaveHeld => saveHeld;
    public int Restores { get; private set; }
    public int SavesSent { get; private set; }
    public int SavesCommitted { get; private set; }

    protected override void Start()
    {
        Initialize();
        Engine.DontDestroyOnLoad(GameObject);
    }

    void Initialize()
    {
        client.DebugLogging = true;
        SignInUserWithPlayGames();
    }

    void SignInUserWithPlayGames()
    {
        if (client.IsSignedIn) return;
        client.SignInSilently(OnSilentSignIn);
    }

    void OnSilentSignIn(bool success)
    {
        if (!success) return;
        isFirstTime = StoredRecord.IsFirstTime.Get(Prefs, StoredRecord.Defaults.IsFirstTime);
        if (isFirstTime != 0) return;
        restoreWanted = true;
        OpenSaveToCloud(false);
        Log.Write("Cloudsand wurde geladen");
    }

    /// <summary>Sign-in with the service's prompt. It asks for no first restore, but retries one that failed.</summary>
    public const string SignInFailedMessage = "Sign-in failed";

    public void SignInByHand() => client.SignInPrompted(status =>
    {
        if (status == SignInStatus.Success && restoreWanted) OpenSaveToCloud(false);
        if (status == SignInStatus.Failed) txt.Value = SignInFailedMessage; // shown in the toast
    });

    public void SignOut() => client.SignOut();

    /// <summary>True asks for a save of the record, false for this device's restore.</summary>
    public void OpenSaveToCloud(bool saving)
    {
        if (!client.IsSignedIn) return;
        if (!saving)
        {
            StartRestore();
            return;
        }
        if (restoreInFlight)
        {
            saveHeld = true;
            return;
        }
        if (restoreWanted)
        {
            // The last restore failed: it comes first, and this save follows it.
            saveHeld = true;
            StartRestore();
            return;
        }
        if (StoredRecord.IsFirstTime.Get(Prefs, StoredRecord.Defaults.IsFirstTime) == 0)
        {
            // Signed in by hand before this device's first restore: the cloud may hold another
            // device's progress, so nothing is written over it until the restore has merged it in.
            saveHeld = true;
            return;
        }
        StartSave();
    }

    void StartSave()
    {
        SavesSent++;
        client.OpenSavedGame(SAVE_NAME, SavedGameOpenForSave);
    }

    void StartRestore()
    {
        if (restoreInFlight) return;
        restoreInFlight = true;
        client.OpenSavedGame(SAVE_NAME, SavedGameOpenForRestore);
    }

    void SavedGameOpenForSave(GamesStatus status, SavedGameMeta? meta)
    {
        if (status != GamesStatus.Success || meta is null) return;
        var data = CloudRecord.ToBytes(GetDataToStoreInCloud());
        client.CommitSavedGame(meta, data, saveUpdate);
    }

    void SavedGameOpenForRestore(GamesStatus status, SavedGameMeta? meta)
    {
        if (status != GamesStatus.Success || meta is null)
        {
            RestoreFailed();
            return;
        }
        client.ReadSavedGame(meta, readDataFromCloud);
    }

    void saveUpdate(GamesStatus status, SavedGameMeta? meta)
    {
        if (status != GamesStatus.Success) return;
        SavesCommitted++;
        Log.Write("Successfully added data to the cloud");
    }

    void readDataFromCloud(GamesStatus status, byte[]? data)
    {
        if (status != GamesStatus.Success || data is null)
        {
            RestoreFailed();
            return;
        }
        if (LoadDataFromCloudToGame(CloudRecord.FromBytes(data))) txt.Value = RestoredMessage;
        RestoreFinished();
    }

    string GetDataToStoreInCloud() => CloudRecord.Build(RecordValues.FromStore(Prefs));

    /// <summary>Merges a record into the store; false (and the store untouched) for the empty or an invalid record.</summary>
    bool LoadDataFromCloudToGame(string savedData)
    {
        if (CloudRecord.IsEmpty(savedData)) return false;
        if (!CloudRecord.TryParse(savedData, System.Globalization.CultureInfo.CurrentCulture, out var cloud, out var problem))
        {
            Log.Write($"Cloud save record refused ({problem}); the store is left as it was");
            return false;
        }
        RecordMerge.Merge(RecordValues.FromStore(Prefs), cloud!).WriteTo(Prefs);
        Restores++;
        return true;
    }

    void RestoreFinished()
    {
        restoreInFlight = false;
        restoreWanted = false;
        StoredRecord.IsFirstTime.Set(Prefs, 1);
        isFirstTime = 1;
        if (saveHeld)
        {
            saveHeld = false;
            StartSave();
        }
    }

    void RestoreFailed()
    {
        // Held saves stay held; the next save request or sign-in asks for the restore again.
        restoreInFlight = false;
    }

    // ------------------------------------------------------------------ leaderboards

    /// <summary>Reports a run's score to the score leaderboard; the result is not looked at.</summary>
    public void ReportScore(int score) => client.ReportScore(scoreLeaderboardId, score);

    /// <summary>Reports to a board and logs the result, as the level and leaderboard components do.</summary>
    public void ReportAndLog(string board, int score) => client.ReportScore(board, score, logReport);

    Action<bool>? _logReport;
    Action<bool> logReport => _logReport ??= ok => Log.Write(ok ? "Score added" : "Add score failed");

    public void ShowLeaderboards() => client.ShowLeaderboards();
}
