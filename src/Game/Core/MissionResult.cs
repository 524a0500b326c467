using System.Globalization;
using System.Text;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>The record of the running mission and, after it ends, of the last one.</summary>
public class MissionResult
{
    public enum Type
    {
        SUCCESS = 0,
        FAIL = 1,
        NONE = 2,
    }

    public Type Result = Type.NONE;
    /// <summary>The player left the mission through the pause menu; it counts as failed, but was not lost.</summary>
    public bool Quit;
    public float MissionTime;
    public int KilledZombies;
    public int CollectedMoney;
    public int SpentMoney;
    public int WastedMoneyBags;
    public float HealthLost;
    public float AverageProtectObjectsHP;
    public int SpecialEnemies;
    public int HeadShots;
    public int RemovedLimbs;
    public int Disintegrations;
    public int ArenaScore;
    public int ArenaWaves;
    // Dictionary keeps first-use order while nothing is removed; both are only ever cleared whole.
    public readonly Dictionary<E_WeaponID, float> FavouriteWeapon = new(E_WeaponID_Comparer.Instance);
    public readonly Dictionary<E_ItemID, int> FavouriteItem = new(E_ItemID_Comparer.Instance);
    public int ShotsFired;
    public int ShotHits;

    /// <summary>The completion bonus once the city has drawn it (its factor is random), so a result shown again counts the same; −1 before.</summary>
    public int BonusMoney = -1;

    public void Clear()
    {
        MissionTime = 0;
        KilledZombies = 0;
        WastedMoneyBags = 0;
        HealthLost = 0;
        CollectedMoney = 0;
        SpentMoney = 0;
        ShotsFired = 0;
        ShotHits = 0;
        RemovedLimbs = 0;
        Disintegrations = 0;
        ArenaScore = 0;
        ArenaWaves = 0;
        SpecialEnemies = 0;
        HeadShots = 0;
        Result = Type.FAIL;
        Quit = false;
        AverageProtectObjectsHP = 1;
        BonusMoney = -1;
        FavouriteWeapon.Clear();
        FavouriteItem.Clear();
    }

    public void RegisterShot(bool hit)
    {
        ShotsFired++;
        if (hit) ShotHits++;
    }

    public void WeaponUsed(E_WeaponID id, float fireTime)
    {
        FavouriteWeapon[id] = FavouriteWeapon.TryGetValue(id, out var t) ? t + fireTime : fireTime;
    }

    public void ItemUsed(E_ItemID id)
    {
        FavouriteItem[id] = FavouriteItem.TryGetValue(id, out var n) ? n + 1 : 1;
    }

    public int FireAccuracy
    {
        get
        {
            if (ShotHits <= 0) return 0;
            float percent = ShotHits * 100f / ShotsFired;
            return (int)MathF.Round(percent, MidpointRounding.ToEven);
        }
    }

    /// <summary>The weapon fired longest; the first of equals.</summary>
    public E_WeaponID GetFavouriteWeapon() => MostOf(FavouriteWeapon, E_WeaponID.None, float.NegativeInfinity);

    /// <summary>The item used most; the first of equals.</summary>
    public E_ItemID GetFavouriteItem() => MostOf(FavouriteItem, E_ItemID.None, int.MinValue);

    /// <summary>The key of the largest value above the floor, the first of equals; none when no value is above it.</summary>
    private static TKey MostOf<TKey, TValue>(Dictionary<TKey, TValue> counts, TKey none, TValue floor)
        where TKey : notnull where TValue : IComparisonOperators<TValue, TValue, bool>
    {
        var best = none;
        var bestValue = floor;
        foreach (var pair in counts)
        {
            if (pair.Value > bestValue)
            {
                best = pair.Key;
                bestValue = pair.Value;
            }
        }
        return best;
    }

    /// <summary>Writes the whole record, so an outcome not yet booked outlives the program.</summary>
    public void Save(IDataFile file)
    {
        file.SetInt("Result", (int)Result);
        file.SetFloat("MissionTime", MissionTime);
        file.SetInt("KilledZombies", KilledZombies);
        file.SetInt("CollectedMoney", CollectedMoney);
        file.SetInt("SpentMoney", SpentMoney);
        file.SetInt("WastedMoneyBags", WastedMoneyBags);
        file.SetFloat("HealthLost", HealthLost);
        file.SetFloat("AverageProtectObjectsHP", AverageProtectObjectsHP);
        file.SetInt("SpecialEnemies", SpecialEnemies);
        file.SetInt("HeadShots", HeadShots);
        file.SetInt("RemovedLimbs", RemovedLimbs);
        file.SetInt("Disintegrations", Disintegrations);
        file.SetInt("ArenaScore", ArenaScore);
        file.SetInt("ArenaWaves", ArenaWaves);
        file.SetInt("ShotsFired", ShotsFired);
        file.SetInt("ShotHits", ShotHits);
        file.SetInt("BonusMoney", BonusMoney);
        var weapons = new StringBuilder();
        foreach (var (id, time) in FavouriteWeapon) weapons.Append((int)id).Append('=').Append(time.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        file.SetString("FavouriteWeapon", weapons.ToString());
        var items = new StringBuilder();
        foreach (var (id, count) in FavouriteItem) items.Append((int)id).Append('=').Append(count.ToString(CultureInfo.InvariantCulture)).Append(';');
        file.SetString("FavouriteItem", items.ToString());
    }

    /// <summary>Reads a record written by <see cref="Save"/>; false (and the record cleared to no outcome) when it holds none.</summary>
    public bool Load(IDataFile file)
    {
        Clear();
        Result = Type.NONE;
        var result = file.GetInt("Result", (int)Type.NONE);
        if (result is not ((int)Type.SUCCESS or (int)Type.FAIL)) return false;
        Result = (Type)result;
        MissionTime = file.GetFloat("MissionTime", 0f);
        KilledZombies = file.GetInt("KilledZombies", 0);
        CollectedMoney = file.GetInt("CollectedMoney", 0);
        SpentMoney = file.GetInt("SpentMoney", 0);
        WastedMoneyBags = file.GetInt("WastedMoneyBags", 0);
        HealthLost = file.GetFloat("HealthLost", 0f);
        AverageProtectObjectsHP = file.GetFloat("AverageProtectObjectsHP", 1f);
        SpecialEnemies = file.GetInt("SpecialEnemies", 0);
        HeadShots = file.GetInt("HeadShots", 0);
        RemovedLimbs = file.GetInt("RemovedLimbs", 0);
        Disintegrations = file.GetInt("Disintegrations", 0);
        ArenaScore = file.GetInt("ArenaScore", 0);
        ArenaWaves = file.GetInt("ArenaWaves", 0);
        ShotsFired = file.GetInt("ShotsFired", 0);
        ShotHits = file.GetInt("ShotHits", 0);
        BonusMoney = file.GetInt("BonusMoney", -1);
        foreach (var (id, value) in Pairs(file.GetString("FavouriteWeapon", "")))
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var time)) FavouriteWeapon[(E_WeaponID)id] = time;
        foreach (var (id, value) in Pairs(file.GetString("FavouriteItem", "")))
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) FavouriteItem[(E_ItemID)id] = count;
        return true;
    }

    private static IEnumerable<(int Id, string Value)> Pairs(string? text)
    {
        foreach (var entry in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = entry.IndexOf('=');
            if (eq > 0 && int.TryParse(entry.AsSpan(0, eq), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) yield return (id, entry[(eq + 1)..]);
        }
    }

    /// <summary>"mm:ss" (minutes grow past two digits); rounded once to whole seconds so 59.6 s reads "01:00".</summary>
    public string GetMissionTime()
    {
        var total = (long)Math.Round(Math.Max(0f, MissionTime), MidpointRounding.ToEven);
        var minutes = total / 60;
        var seconds = total % 60;
        return minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
