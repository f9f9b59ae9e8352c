using Roadblock.Engine.Scenes;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Facebook;

/// <summary>
/// Starts the social network's app-events SDK after the first scene has loaded, settles advertiser tracking from
/// the tracking-authorization status, then reports the app activation once.
/// </summary>
public static class KorFacebookController
{
    private static readonly KorLog Log = new(nameof(KorFacebookController), DebugLevels.Debug);

    static KorFacebookController()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>The SDK used; the desktop stand-in unless a platform sets its own before start-up.</summary>
    public static IAppEventsSdk Sdk { get; set; } = new DesktopAppEventsSdk();

    /// <summary>Start-up entry point, run once after the first scene has loaded (after the authorization gate's).</summary>
    [AfterFirstSceneLoaded(Order = 1)]
    internal static void Initialize()
    {
        if (Sdk.IsInitialized)
        {
            OnInitialize();
            Log.Debug("Facebook SDK is already INITIALIZED!", nameof(Initialize));
            return;
        }

        Sdk.Initialize(InitCallback, OnGameVisibilityChanged);
        Log.Debug("Initializing Facebook SDK", nameof(Initialize));
    }

    /// <summary>Restores the desktop stand-in (tests only).</summary>
    private static void ResetForTests()
    {
        StopWaiting();
        Sdk = new DesktopAppEventsSdk();
    }

    private static void InitCallback()
    {
        Log.Debug("Facebook initialize result: " + (Sdk.IsInitialized ? "True" : "False"));
        if (Sdk.IsInitialized)
        {
            OnInitialize();
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnGameVisibilityChanged(bool isGameShown) => StudioEngine.Current.Time.TimeScale = isGameShown ? 1f : 0f;

    private static void OnInitialize()
    {
        if (KorGmIDFAController.IsAuthorizationNeeded())
        {
            var status = KorGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined && !KorGmIDFAController.IsSettled)
            {
                Log.Debug("Wait for authorization!");
                KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                KorGmIDFAController.AuthorizationSettled += OnAuthorizationSettled;
                return;
            }

            SetTrackingFromStatus(status);
        }
        else
        {
            Sdk.SetAdvertiserTrackingEnabled(true);
        }

        ActivateApp();
    }

    private static void SetTrackingFromStatus(IDFAAuthorizationStatus status)
    {
        var enabled = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        Sdk.SetAdvertiserTrackingEnabled(enabled);
    }

    /// <summary>
    /// The question was settled without an answer (nobody was asked in this run, or the game's screen was closed):
    /// the activation of this start is reported now, with tracking off, instead of never.
    /// </summary>
    private static void OnAuthorizationSettled()
    {
        StopWaiting();
        SetTrackingFromStatus(KorGmIDFAController.IDFAAuthorizationStatus);
        ActivateApp();
    }

    private static void StopWaiting()
    {
        KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        KorGmIDFAController.AuthorizationSettled -= OnAuthorizationSettled;
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        StopWaiting();
        var enabled = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        Sdk.SetAdvertiserTrackingEnabled(enabled);
        ActivateApp();
    }

    private static void ActivateApp()
    {
        Sdk.ActivateApp();
        Log.Info("Facebook activated");
    }
}
