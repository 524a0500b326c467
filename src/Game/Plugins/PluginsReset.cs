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
    }
}
