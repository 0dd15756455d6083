using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Ads;

/// <summary>
/// The rewarded ad after a run: loads the placement when the game-over sequence asks, makes the show
/// button usable once it has loaded, shows the ad on a click, and adds 20 tokens to the store when the
/// ad was watched to the end; then hides the button and loads the next ad.
/// </summary>
public sealed class AdsManager : Behaviour, IAdLoadListener, IAdShowListener
{
    public const int Reward = 20;
    public const string TokensLabelName = "TokensAmountText";
    public const string ShowButtonName = "ShowRewardedAdButton";
    public const string CompletedLine = "Rewarded ad completed";
    public const string RewardLine = "20 Tokens ausgeführt";

    GameObject? tokensTxt;
    int tokens;
    Button _showAdButton = null!;
    public GameObject? button;
    string _androidAdUnitId = "rewardedAd";
    string _iOSAdUnitId = "Rewarded_iOS";
    string _adUnitId = "rewardedAdPlacement";

    /// <summary>The ad service; set by the scene.</summary>
    public AdService service = null!;

    // ShowAd is put on the button once, however often a load succeeds.
    bool showAdListening;
    Action? showAd;
    // Made with the scene: the answer to a load comes while the rocket flies, and should make nothing then.
    string _loadedLine = "";

    public string AdUnitId => _adUnitId;
    /// <summary>The per-platform placement settings; every load and show uses <see cref="AdUnitId"/>.</summary>
    public (string android, string iOS) PlatformAdUnitIds => (_androidAdUnitId, _iOSAdUnitId);
    public Button ShowAdButton => _showAdButton;

    /// <summary>The scene's show button.</summary>
    public void SetShowButton(Button showButton) => _showAdButton = showButton;

    protected override void Awake()
    {
        _showAdButton.Interactable = false;
        showAd = ShowAd;
        _loadedLine = "Ad Loaded te: " + _adUnitId;
    }

    public void LoadAd()
    {
        Log.Write("Loading Ad: " + _adUnitId);
        service.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        _showAdButton.Interactable = true;
        service.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string placementId)
    {
        bool ours = string.Equals(placementId, _adUnitId, StringComparison.Ordinal);
        Log.Write(ours && _loadedLine.Length > 0 ? _loadedLine : "Ad Loaded te: " + placementId);
        if (!ours) return;
        if (!showAdListening)
        {
            showAd ??= ShowAd;
            _showAdButton.AddListener(showAd);
            showAdListening = true;
        }
        _showAdButton.Interactable = true;
    }

    public void OnAdFailedToLoad(string placementId, AdLoadError error, string message) =>
        Log.Write("Error loading Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnAdShowFailure(string placementId, AdShowError error, string message) =>
        Log.Write("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnAdShowStart(string placementId) { }

    public void OnAdShowClick(string placementId) { }

    public void OnAdShowComplete(string placementId, AdShowCompletionState state)
    {
        if (!string.Equals(placementId, _adUnitId, StringComparison.Ordinal) || state != AdShowCompletionState.Completed) return;
        Log.Write(CompletedLine);
        tokens = StoredRecord.Tokens.Get(Prefs, tokens);
        tokensTxt = Find(TokensLabelName);
        var label = tokensTxt?.GetComponent<Text>();
        tokens = Counts.Add(tokens, Reward);
        StoredRecord.Tokens.Set(Prefs, tokens);
        if (label is not null) label.SetNumber(tokens);
        else Log.Write($"Rewarded ad: no \"{TokensLabelName}\" label to show the new count on");
        Log.Write(RewardLine);
        service.Load(_adUnitId, this);
        button = Find(ShowButtonName);
        button?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Only run-time listeners are on the show button: ShowAd.
        if (showAdListening) _showAdButton.RemoveAllListeners();
        showAdListening = false;
    }
}
