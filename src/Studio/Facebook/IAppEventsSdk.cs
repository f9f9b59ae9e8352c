namespace Roadblock.Studio.Facebook;

/// <summary>The social network's app-events SDK, as far as the start-up uses it.</summary>
public interface IAppEventsSdk
{
    /// <summary>True once the SDK is initialized.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when done, <paramref name="onGameVisibilityChanged"/> when the SDK's screens hide (false) or show (true) the game.</summary>
    void Initialize(Action onInitComplete, Action<bool> onGameVisibilityChanged);

    /// <summary>Tells the SDK whether advertiser tracking is allowed.</summary>
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>Reports an app activation.</summary>
    void ActivateApp();
}
