using Orbivane.Platform;

namespace Orbivane.Ads;

/// <summary>Starts the ad service with the app's game id for the platform, once, when its object is made.</summary>
public sealed class AdsInitializer : Behaviour, IAdInitializationListener
{
    public const string CompleteLine = "Ads initialization complete.";
    public const string FailedLine = "Ads initialization failed: ";

    string _androidGameId = "";
    string _iOSGameId = "";
    bool _testMode = true;
    string _gameId = "";

    /// <summary>The ad service; set by the game when it makes this object.</summary>
    public AdService service = null!;

    /// <summary>The scene's settings: both platforms' game ids and whether to ask for test ads.</summary>
    public void Configure(string androidGameId, string iOSGameId, bool testMode)
    {
        _androidGameId = androidGameId;
        _iOSGameId = iOSGameId;
        _testMode = testMode;
    }

    public string GameId => _gameId;

    protected override void Awake() => InitializeAds();

    public void InitializeAds()
    {
        _gameId = OperatingSystem.IsIOS() ? _iOSGameId : _androidGameId;
        service.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete() => Log.Write(CompleteLine);

    public void OnInitializationFailed(AdInitializationError error, string message) => Log.Write(FailedLine + error + " - " + message);
}
