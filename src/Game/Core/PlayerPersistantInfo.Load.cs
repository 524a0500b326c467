using System.Text.Json;

namespace Rotmarch.Game.Core;

public partial class PlayerPersistantInfo
{
    /// <summary>Replaces the record by the one in the text, migrating saves older than version 1; false (logged) on a JSON error.</summary>
    public bool InitPlayerDataFromStr(string jsonStr)
    {
        PlayerPersistentInfoData data;
        try
        {
            data = PPIJson.Read<PlayerPersistentInfoData>(jsonStr);
        }
        catch (JsonException e)
        {
            Debug.LogError("JSON exception caught: " + e.Message);
            return false;
        }
        if (SavedVersion <= 0 && data.EquipList is not null && data.InventoryList?.Items is not null) MigrateInfiniteUseItems(data);
        PlayerData = data;
        return true;
    }

    /// <summary>Items of infinite use (boosters) are always equipped, outside the numbered slots.</summary>
    private static void MigrateInfiniteUseItems(PlayerPersistentInfoData data)
    {
        var inv = data.InventoryList.Items;
        var equip = data.EquipList;
        var n = inv.Count;
        for (var i = 0; i < n; i++)
        {
            var item = inv[i];
            var settings = ItemSettingsManager.Instance.Get(item.ID);
            if (settings is null || !settings.InfiniteUse) continue;
            var j = equip.GetItemIndex(item.ID);
            if (j < 0)
            {
                item.EquipSlotIdx = -1;
                inv[i] = item;
                equip.Items.Add(item);
            }
            else
            {
                var e = equip.Items[j];
                e.EquipSlotIdx = -1;
                equip.Items[j] = e;
                item.EquipSlotIdx = -1;
                inv[i] = item;
            }
        }
    }
}
