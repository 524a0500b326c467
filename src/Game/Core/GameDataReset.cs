namespace Rotmarch.Game.Core;

/// <summary>
/// Forgets every designer table, the save cipher, the level's spawner and the shared timers, so an engine started
/// again in the same process (the tests, the play bench) starts as clean as a fresh run of the program.
/// </summary>
public static class GameDataReset
{
    public static void All()
    {
        Enemies.SpawnManager.DestroyInstance();
        Mission.ResetLevelShared();
        Mission.ResetRunShared();
        Agents.AgentsCache2.UsesRagdolls = false;
        Agents.AnimSetZombie.ResetBags();
        Cloud.CloudSettings.Reset();
        City.Casino.ResetStatics();
        City.CityGUIResources.HideNotification();
        Ads.AdvertisementBase.UtcClock = static () => DateTime.UtcNow;
        Plugins.PluginsReset.All();
        Shop.ShopDataBridge.Reset();
        Foundation.DeviceInfo.ResetState();
        Gui.GuiDevice.Current = Gui.GuiDevice.EngineDevice;
    }
}
