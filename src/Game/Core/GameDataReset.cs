namespace Rotmarch.Game.Core;

/// <summary>
/// Restores what the game still keeps in statics (the level's spawner, the zombies' shared timers and clip bags, the
/// cloud settings, the ad clock and the plugin stand-ins, the device grade, the GUI's device), so an engine
/// started again in the same process (the tests, the play bench) starts as clean as a fresh run of the program; what
/// lives on <see cref="RunState"/> needs none of it, since every boot makes that new.
/// </summary>
public static class GameDataReset
{
    public static void All()
    {
        Enemies.SpawnManager.DestroyInstance();
        Mission.ResetLevelShared();
        Agents.AnimSetZombie.ResetBags();
        Cloud.CloudSettings.Reset();
        Ads.AdvertisementBase.UtcClock = static () => DateTime.UtcNow;
        Plugins.PluginsReset.All();
        Foundation.DeviceInfo.ResetState();
        Gui.GuiDevice.Current = Gui.GuiDevice.EngineDevice;
    }
}
