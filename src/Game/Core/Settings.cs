using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>A designer's record on a settings template.</summary>
public abstract class SettingsBase : Component
{
    /// <summary>Switched off by the designer: the table holds it, consumers skip it.</summary>
    public bool DISABLED = true;

    public int GUID;

    public virtual string GetSettingsClass() => "";

    public virtual string GetIdAsStr() => "";

    /// <summary>A stable identifier from the class word and the id's name; never negative except for int.MinValue.</summary>
    public int CalcGUIDFromID()
    {
        var h = Foundation.FNVHash.CalcModFNVHash(GetSettingsClass() + GetIdAsStr() + "ver2");
        return h == int.MinValue ? h : Math.Abs(h);
    }
}

public abstract class Settings<T> : SettingsBase where T : struct, Enum
{
    public T ID;
    public int Name;
    public int Description;
    public int Rank;
    public GameObject? ShopWidgetPrefab;
    public string? ShopWidgetPrefabName;
    public GameObject? HudWidgetPrefab;
    public int SaleInPercent;
    public bool NewInShop;

    /// <summary>
    /// The widget on the shop's template for this record; a record that names none has the shop's own picture
    /// ("Gui/ShopIcons/Weapon_Colt1911"), so every screen that shows the record shows the one picture the shop does.
    /// </summary>
    public GUIBase_Widget? ShopWidget => WidgetOn(ShopWidgetPrefab) ?? ShopPictures.Of(this);

    /// <summary>The widget on the HUD's template for this record; none without a template.</summary>
    public GUIBase_Widget? HudWidget => WidgetOn(HudWidgetPrefab);

    public override string GetIdAsStr() => ID.ToString();

    private static GUIBase_Widget? WidgetOn(GameObject? template) => template == null ? null : template.GetComponent<GUIBase_Widget>();
}

/// <summary>The shop's pictures of the records, from content/gui/ShopIcons, each loaded once per run.</summary>
public static class ShopPictures
{
    public const string FOLDER = "Gui/ShopIcons/";

    // a run's pictures are its own objects, and another run may read another content folder
    private sealed class PerRun
    {
        public readonly Dictionary<string, GUIBase_Widget?> Pictures = new();
    }

    public static GUIBase_Widget? Of<T>(Settings<T> row) where T : struct, Enum
    {
        var kind = row switch
        {
            WeaponSettings => "Weapon_",
            ItemSettings => "Item_",
            UpgradeSettings => "Upgrade_",
            _ => "Fund_",
        };
        var path = FOLDER + kind + row.GetIdAsStr();
        var pictures = RunState.Share<PerRun>().Pictures;
        if (pictures.TryGetValue(path, out var w) && (w is null || w)) return w;
        w = Resources.Load(path, typeof(GameObject)) is GameObject go ? go.GetComponent<GUIBase_Widget>() : null;
        pictures[path] = w;
        return w;
    }
}

public class ItemSettings : Settings<E_ItemID>
{
    public int MoneyCost;
    public int GoldCost;
    public E_ItemType ItemType;
    public E_ItemUse ItemUse;
    public E_ItemBehaviour ItemBehaviour;
    /// <summary>Sound played on use.</summary>
    public AudioClip? UseSound;
    public GameObject? SpawnObject;
    public int Count;
    public int MaxCountInMisson;
    public bool InfiniteUse;
    public float Timer;
    public float RechargeModificator;
    public float PowerUpModifier = 1;
    public float HealHP;

    public override string GetSettingsClass() => "item";

    private void OnValidate() => ShopRowsCheck.Item(this);
}

public class WeaponSettings : Settings<E_WeaponID>
{
    public enum E_FireType
    {
        Once = 0,
        Auto = 1,
    }

    /// <summary>One level of a weapon: index 0 as bought, 1 and further its upgrades.</summary>
    [Serializable]
    public class Data
    {
        public int MoneyCost;
        public int GoldCost;
        public float Damage;
        public int MaxAmmoInClip;
        public int MaxAmmoInWeapon;
        public float CriticalAmmo;
        public float FireTime;
        public float BodyPartDamageModif;
        public float EffectiveRange;
        public float MaxRange;
        public float Speed;
        public float Impuls;
        public float Dispersion;
        public float DispersionAddMove;
        public float DispersionAddShoot;
        public int UpgradeRank;

        public float MaxRangeDamage => Damage / 3;
    }

    public E_WeaponType WeaponType;
    public E_ProjectileType ProjectileType;
    public E_FireType FireType;
    public bool AimCross = true;
    public bool CanAim = true;
    public float AimFov = 50;
    public bool UseAimAssist = true;
    public Data[] Upgrades = { new Data(), new Data() };

    public int MoneyCost => Upgrades[0].MoneyCost;
    public int GoldCost => Upgrades[0].GoldCost;
    public int UpgradeMoneyCost => Upgrades[1].MoneyCost;
    public int UpgradeGoldCost => Upgrades[1].GoldCost;

    public override string GetSettingsClass() => "weapon";

    private void OnValidate() => ShopRowsCheck.Weapon(this);
}

public class UpgradeSettings : Settings<E_UpgradeID>
{
    public int MoneyCost;
    public int GoldCost;
    public E_UpgradeType UpgradeType;

    public override string GetSettingsClass() => "upgrade";

    private void OnValidate() => ShopRowsCheck.Upgrade(this);
}

public class FundSettings : Settings<E_FundID>
{
    public int GoldCost;
    public int MoneyCost;
    public bool ConvertGold;
    public int AddGold;
    public int AddMoney;

    public override string GetSettingsClass() => "fund";
}
