namespace Rotmarch.Game.Core;

/// <summary>Forgets every designer table and the save cipher, so a fresh engine run reads its content again.</summary>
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
        City.CityGameplayData.Reset();
    }
}
