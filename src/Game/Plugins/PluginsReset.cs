namespace Rotmarch.Game.Plugins;

/// <summary>Forgets the platform plugins' per-run state, so a fresh engine run starts without them.</summary>
internal static class PluginsReset
{
    internal static void All()
    {
        // the stand-in ad networks keep their state in statics: a new run starts with none loaded
        StandIn.SdkThread.Drain();
        StandIn.StandInAdOptions.Reset();
        StandIn.MediationSdk.Reset();
        StandIn.OfferwallSdk.Reset();
        Rotmarch.Plugins.RateMe.ResetStatics();
        Rotmarch.Plugins.RateMeConditions.UtcNow = static () => DateTime.UtcNow;
        Rotmarch.Plugins.UniWebView.ResetStatics();
        UniWebView.ResetStatics();
        Rotmarch.Plugins.Connector.ResetStatics();
        AndroidPermissions.LastRequestState = false;
        ExternalBrowser.Reset();
        PlatformLinks.Reset();
        Core.Notifier.ResetForTests();
        Plugins.Reset();
        CloudDateTime.Reset();
        FirebaseRemoteConfigWrapper.Reset();
        FirebaseAnalytics.Reset();
        FirebaseMessagingAndroid.Reset();
        FirebaseAnalyticsAndroid.Reset();
        DesktopFirebase.Reset();
    }
}
