namespace Rotmarch.Game.Plugins;

/// <summary>Forgets the platform plugins' per-run state, so a fresh engine run starts without them.</summary>
internal static class PluginsReset
{
    internal static void All()
    {
        // the stand-in ad networks keep their state in statics: a new run starts with none loaded
        StandIn.SdkThread.WaitIdle();
        StandIn.StandInAdOptions.Reset();
        StandIn.MediationSdk.Reset();
        StandIn.OfferwallSdk.Reset();
        Rotmarch.Plugins.RateMe.ResetStatics();
        Rotmarch.Plugins.RateMeConditions.UtcNow = static () => DateTime.UtcNow;
        Rotmarch.Plugins.UniWebView.ResetStatics();
        UniWebView.ResetStatics();
        AndroidPermissions.LastRequestState = false;
        ExternalBrowser.Reset();
        Core.Notifier.ResetForTests();
        CloudDateTime.Reset();
        FirebaseMessagingAndroid.Reset();
        FirebaseAnalyticsAndroid.Reset();
        DesktopFirebase.Reset();
    }
}
