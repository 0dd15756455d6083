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
/// <para>A save never moves the cloud backwards: it opens and reads the cloud's record, merges it with
/// the store by the restore's rule (and writes what the merge brought into the store too), and commits
/// only at the version it read. A commit refused as stale (another device wrote meanwhile) is read,
/// merged and tried again, a few times at most. One save runs at a time; requests made meanwhile
/// become one more save after it. A record this game cannot read is never written over: one with more
/// fields than 24 (a newer version's) stops cloud saves until the game can read it; any other is
/// first kept aside as a saved game of its own, named with the time.</para>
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
    /// <summary>
    /// In a daily climb, its UTC day: scores go to that day's scope of the score board, and the run's store
    /// (the fixed daily one) is neither restored from nor saved to the player's cloud save; null otherwise.
    /// </summary>
    public DateOnly? dailyDay;

    // This device's first restore: wanted after the first silent sign-in, in flight, and saves held meanwhile.
    bool restoreWanted;
    bool restoreInFlight;
    bool saveHeld;
    // One save at a time; a request made meanwhile becomes one more save after it.
    bool saveInFlight;
    bool saveAgain;
    bool newerRecordLogged;

    /// <summary>Commits tried per save before it gives up (each after a fresh read and merge).</summary>
    public const int MaxCommitAttempts = 4;
    public const string AsidePrefix = "SaveGames-refused-";

    public bool RestoreWanted => restoreWanted;
    public bool RestoreInFlight => restoreInFlight;
    public bool SaveHeld => saveHeld;
    public int Restores { get; private set; }
    public int SavesSent { get; private set; }
    public int SavesCommitted { get; private set; }
    public int SaveConflicts { get; private set; }
    /// <summary>Whether the cloud holds a record of a newer version of the game, which this one leaves alone.</summary>
    public bool CloudRecordNewer { get; private set; }

    protected override void Start()
    {
        Initialize();
        Engine.DontDestroyOnLoad(GameObject);
    }

    void Initialize()
    {
        client.DebugLogging = true;
        client.SaveOwed += OnSaveOwed;
        SignInUserWithPlayGames();
    }

    protected override void OnDestroy() => client.SaveOwed -= OnSaveOwed;

    /// <summary>A save that could not reach the server before: the store as it is now goes up, merged as always.</summary>
    void OnSaveOwed() => OpenSaveToCloud(true);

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

    /// <summary>What the toast says when a sign-in by hand failed.</summary>
    public const string SignInFailedMessage = "Sign-in failed";

    /// <summary>The prompt that asks an online service's player for a name and a password; null for the embedded service.</summary>
    public SignInPrompt? prompt;

    /// <summary>
    /// Sign-in with the service's prompt: an online service asks for a name and a password, the embedded
    /// one signs in the device's player. It asks for no first restore, but retries one that failed.
    /// </summary>
    public void SignInByHand()
    {
        if (client.IsOnline && prompt is not null)
        {
            prompt.Open();
            return;
        }
        client.SignInPrompted(OnPromptedSignIn);
    }

    /// <summary>The prompt's sign-in with what the player typed.</summary>
    public void SignInWith(string name, string password, Action<SignInStatus> done) => client.SignInPrompted(name, password, status =>
    {
        OnPromptedSignIn(status);
        done(status);
    });

    void OnPromptedSignIn(SignInStatus status)
    {
        if (status == SignInStatus.Success && restoreWanted) OpenSaveToCloud(false);
        if (status == SignInStatus.Failed) txt.Value = SignInFailedMessage; // shown in the toast
    }

    public void SignOut() => client.SignOut();

    /// <summary>True asks for a save of the record, false for this device's restore.</summary>
    public void OpenSaveToCloud(bool saving)
    {
        if (!client.IsSignedIn || dailyDay is not null) return;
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
        if (saveInFlight)
        {
            saveAgain = true;
            return;
        }
        saveInFlight = true;
        SavesSent++;
        TrySave(1);
    }

    /// <summary>A save that did not get through: an online service owes it until the next sign-in.</summary>
    void SaveFailed(GamesStatus status)
    {
        if (status is GamesStatus.TimeOut or GamesStatus.InternalError or GamesStatus.Conflict) client.OweSave();
        SaveDone();
    }

    void SaveDone()
    {
        saveInFlight = false;
        if (!saveAgain) return;
        saveAgain = false;
        StartSave();
    }

    void TrySave(int attempt) => client.OpenSavedGame(SAVE_NAME, (status, meta) =>
    {
        if (status != GamesStatus.Success || meta is null)
        {
            SaveFailed(status);
            return;
        }
        client.ReadSavedGame(meta, (readStatus, data) =>
        {
            if (readStatus != GamesStatus.Success || data is null)
            {
                SaveFailed(readStatus);
                return;
            }
            SaveOver(meta, data, attempt);
        });
    });

    /// <summary>Commits the store, merged with the cloud's record <paramref name="cloudData"/>, over it.</summary>
    void SaveOver(SavedGameMeta meta, byte[] cloudData, int attempt)
    {
        var text = CloudRecord.FromBytes(cloudData);
        if (!CloudRecord.IsEmpty(text))
        {
            if (CloudRecord.IsFromNewerVersion(text))
            {
                CloudRecordNewer = true;
                if (!newerRecordLogged) Log.Write("Cloud save record comes from a newer version of the game; playing on locally, nothing is saved to the cloud");
                newerRecordLogged = true;
                SaveDone();
                return;
            }
            if (CloudRecord.TryParse(text, System.Globalization.CultureInfo.CurrentCulture, out var cloud, out var problem))
            {
                var local = RecordValues.FromStore(Prefs);
                var merged = RecordMerge.Merge(local, cloud!);
                if (!merged.Equals(local)) merged.WriteTo(Prefs);
            }
            else
            {
                KeepAside(cloudData, problem!, () => Commit(meta, attempt));
                return;
            }
        }
        Commit(meta, attempt);
    }

    void Commit(SavedGameMeta meta, int attempt)
    {
        var data = CloudRecord.ToBytes(GetDataToStoreInCloud());
        client.CommitSavedGame(meta, data, (status, committed) =>
        {
            if (status == GamesStatus.Conflict && attempt < MaxCommitAttempts)
            {
                SaveConflicts++;
                TrySave(attempt + 1);
                return;
            }
            if (status == GamesStatus.Conflict) SaveConflicts++;
            saveUpdate(status, committed);
            if (status != GamesStatus.Success)
            {
                SaveFailed(status);
                return;
            }
            SaveDone();
        });
    }

    /// <summary>Keeps a record this game cannot read as a saved game of its own before anything is written over it.</summary>
    void KeepAside(byte[] data, string problem, Action then)
    {
        var name = AsidePrefix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        client.OpenSavedGame(name, (status, meta) =>
        {
            if (status != GamesStatus.Success || meta is null)
            {
                SaveDone();
                return;
            }
            client.CommitSavedGame(meta, data, (commitStatus, _) =>
            {
                if (commitStatus != GamesStatus.Success)
                {
                    SaveDone();
                    return;
                }
                Log.Write($"Cloud save record refused ({problem}); kept it as the saved game {name}");
                then();
            });
        });
    }

    void StartRestore()
    {
        if (restoreInFlight) return;
        restoreInFlight = true;
        client.OpenSavedGame(SAVE_NAME, SavedGameOpenForRestore);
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

    /// <summary>
    /// With a server, a run's score goes by its verified report only (<see cref="VerifiedReports"/>): the
    /// server's boards then hold what it replayed, and the day's board takes nothing else.
    /// </summary>
    public bool verifiedScores;

    /// <summary>Reports a run's score to the score leaderboard (the day's scope in a daily climb); the result is not looked at.</summary>
    public void ReportScore(int score)
    {
        if (verifiedScores) return;
        client.ReportScore(dailyDay is { } day ? DailyClimb.Board(scoreLeaderboardId, day) : scoreLeaderboardId, score);
    }

    /// <summary>Reports to a board and logs the result, as the level and leaderboard components do; a daily climb's level is not the player's and is not reported.</summary>
    public void ReportAndLog(string board, int score)
    {
        if (dailyDay is not null && board == levelLeaderboardId) return;
        client.ReportScore(board, score, logReport);
    }

    Action<bool>? _logReport;
    Action<bool> logReport => _logReport ??= ok => Log.Write(ok ? "Score added" : "Add score failed");

    public void ShowLeaderboards() => client.ShowLeaderboards();
}
