namespace Orbivane.Platform;

/// <summary>
/// The local rewarded-video ad service, in test mode: it starts with a game id, loads placements
/// and shows a test ad that the game draws as an overlay. Every answer is a callback queued to the
/// main thread (initialisation and loads after the configured latency, shows in the next frame); a
/// share of loads and shows can be made to fail, with draws from the service's own seeded source.
/// </summary>
/// <remarks>
/// <para>A load makes its placement ready; a show watched to the end uses it up, a skipped one
/// leaves it ready to be shown again. Only one ad is on
/// screen at a time: a show asked for meanwhile fails with <see cref="AdShowError.AlreadyShowing"/>,
/// so one ad never pays twice.</para>
/// <para>The ad on screen ends when the game calls <see cref="Skip"/> (skipped) or <see cref="Close"/>
/// (completed once it has run <see cref="AdServiceOptions.AdSeconds"/> of real time, skipped before).</para>
/// </remarks>
public sealed class AdService
{
    readonly Engine _engine;
    readonly Rng _faults;
    // Room for a few placements from the start: the first load is often answered in flight.
    readonly HashSet<string> _ready = new(8, StringComparer.Ordinal);
    bool _initializing;

    public AdService(Engine engine, AdServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        _engine = engine;
        LatencySeconds = options.LatencySeconds;
        AdSeconds = options.AdSeconds;
        FaultRate = options.FaultRate;
        _faults = new Rng(options.FaultSeed);
    }

    public double LatencySeconds { get; set; }
    public float AdSeconds { get; }
    /// <summary>Share of loads and shows, 0 to 1, that fail.</summary>
    public double FaultRate { get; set; }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }

    /// <summary>The placement of the ad on screen, or null.</summary>
    public string? Showing { get; private set; }
    IAdShowListener? _showListener;
    double _showStartedAt;

    public int Initializations { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public int Completions { get; private set; }

    /// <summary>Raised on the main thread when an ad goes on screen; the game shows its overlay.</summary>
    public event Action<string>? AdOnScreen;

    /// <summary>Raised on the main thread when the ad on screen has ended.</summary>
    public event Action? AdOffScreen;

    /// <summary>Whether a load of this placement is waiting to be shown.</summary>
    public bool IsReady(string placementId) => _ready.Contains(placementId);

    /// <summary>Seconds of real time before the ad on screen can be closed with its reward; 0 when none is shown.</summary>
    public float SecondsLeft => Showing is null ? 0f : MathF.Max(0f, AdSeconds - (float)(_engine.Time.RealTime - _showStartedAt));

    // ------------------------------------------------------------------ start

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized || _initializing) return;
        _initializing = true;
        _engine.Schedule(LatencySeconds, () =>
        {
            _initializing = false;
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "the game id is empty");
                return;
            }
            if (!testMode)
            {
                listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "the local ad service serves test ads only");
                return;
            }
            GameId = gameId;
            TestMode = true;
            IsInitialized = true;
            Initializations++;
            listener.OnInitializationComplete();
        });
    }

    // ------------------------------------------------------------------ load

    public void Load(string placementId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Loads++;
        bool fault = DrawFault();
        var kind = fault ? (_faults.Range(0, 2) == 0 ? AdLoadError.NoFill : AdLoadError.Timeout) : AdLoadError.Unknown;
        _engine.Schedule(LatencySeconds, () =>
        {
            if (!IsInitialized) listener.OnAdFailedToLoad(placementId, AdLoadError.NotInitialized, "the ad service has not been initialised");
            else if (string.IsNullOrEmpty(placementId)) listener.OnAdFailedToLoad(placementId ?? "", AdLoadError.InvalidArgument, "no placement given");
            else if (fault) listener.OnAdFailedToLoad(placementId, kind, kind == AdLoadError.NoFill ? "no test ad to fill the placement" : "the load timed out");
            else
            {
                _ready.Add(placementId);
                listener.OnAdLoaded(placementId);
            }
        });
    }

    // ------------------------------------------------------------------ show

    public void Show(string placementId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Shows++;
        AdShowError? refusal = null;
        string message = "";
        if (Showing is not null) (refusal, message) = (AdShowError.AlreadyShowing, "an ad is already on screen");
        else if (!IsInitialized) (refusal, message) = (AdShowError.NotInitialized, "the ad service has not been initialised");
        else if (!_ready.Contains(placementId)) (refusal, message) = (AdShowError.NotReady, "the placement has not been loaded");
        else if (DrawFault()) (refusal, message) = (AdShowError.VideoPlayerError, "the test video could not be played");
        if (refusal is { } error)
        {
            _engine.Schedule(0, () => listener.OnAdShowFailure(placementId, error, message));
            return;
        }
        _ready.Remove(placementId);
        Showing = placementId;
        _showListener = listener;
        _showStartedAt = _engine.Time.RealTime;
        AdOnScreen?.Invoke(placementId);
        _engine.Schedule(0, () => listener.OnAdShowStart(placementId));
    }

    /// <summary>The player pressed the ad itself.</summary>
    public void Click()
    {
        if (Showing is not { } placement || _showListener is not { } listener) return;
        _engine.Schedule(0, () => listener.OnAdShowClick(placement));
    }

    /// <summary>The player skipped the ad on screen: no reward.</summary>
    public void Skip() => End(AdShowCompletionState.Skipped);

    /// <summary>The player closed the ad on screen: completed if it ran its full length, else skipped.</summary>
    public void Close() => End(SecondsLeft <= 0f ? AdShowCompletionState.Completed : AdShowCompletionState.Skipped);

    void End(AdShowCompletionState state)
    {
        if (Showing is not { } placement || _showListener is not { } listener) return;
        Showing = null;
        _showListener = null;
        if (state == AdShowCompletionState.Completed) Completions++;
        else _ready.Add(placement);
        AdOffScreen?.Invoke();
        _engine.Schedule(0, () => listener.OnAdShowComplete(placement, state));
    }

    /// <summary>Whether the next load or show fails, drawn when it is asked for.</summary>
    bool DrawFault()
    {
        if (FaultRate <= 0) return false;
        return _faults.NextUInt() / 4294967296.0 < FaultRate;
    }
}
