namespace Orbivane.Platform;

/// <summary>Why the ad service could not start.</summary>
public enum AdInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

/// <summary>Why a placement could not be loaded.</summary>
public enum AdLoadError
{
    Unknown,
    NotInitialized,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

/// <summary>Why an ad could not be shown.</summary>
public enum AdShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a shown ad ended: skipped, watched to the end, or neither.</summary>
public enum AdShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

/// <summary>Hears how the ad service's start went.</summary>
public interface IAdInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitializationError error, string message);
}

/// <summary>Hears how a placement's load went.</summary>
public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdLoadError error, string message);
}

/// <summary>Hears what happens to a shown ad.</summary>
public interface IAdShowListener
{
    void OnAdShowFailure(string placementId, AdShowError error, string message);
    void OnAdShowStart(string placementId);
    void OnAdShowClick(string placementId);
    void OnAdShowComplete(string placementId, AdShowCompletionState state);
}
