namespace Rotmarch.Game.Core;

/// <summary>Forgets every designer table, the save cipher and the level's spawner, so a fresh engine run starts clean.</summary>
internal static class GameDataReset
{
    internal static void All()
    {
        ItemSettingsManager.Reset();
        WeaponSettingsManager.Reset();
        UpgradeSettingsManager.Reset();
        FundSettingsManager.Reset();
        GameplayData.Reset();
        TextDatabase.Reset();
        CoreSettings.Reset();
        SaveGameCryptUtl.Reset();
        Enemies.SpawnManager.DestroyInstance();
        Enemies.SpawnDirector.ResetShared();
        Agents.AgentsCache2.UsesRagdolls = false;
        Menus.DemoMenuLink.Reset();
        City.CityGameplayData.Reset();
        Cloud.Hub.ZuruVivad.Reset();
        City.CityManager.tmpCounter = 0;
        City.Casino.ResetStatics();
        City.CasinoLink.Reset();
        Ads.AdvertisementBase.UtcClock = static () => DateTime.UtcNow;
        Plugins.PluginsReset.All();
        Shop.ShopDataBridge.Reset();
        Player.PlayerControlStates.ResetShared();
    }
}
