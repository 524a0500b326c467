/*
 * Ties a map icon to the site it stands for and trims the icon's child objects to match. Init
 * stores the info, then judges each direct child by its name, with one set of rules for missions
 * and another for the special sites. The typed properties let callers ask what kind of site was
 * tapped, and each gives null for a different kind or before Init.
 */
using System.Globalization;

namespace Rotmarch.Game.City;

/// <summary>A site's icon on the map: keeps the children that show its kind, difficulty and bonus, removes the rest.</summary>
public class CitySiteIcon : Behaviour
{
    public int indicatorIndex = -1;
    private CitySiteInfo? m_Info;

    private static readonly (string Child, CitySiteInfo.InfoType Kind)[] s_SpecialChildren =
    {
        ("iconShop", CitySiteInfo.InfoType.Shop),
        ("iconHideout", CitySiteInfo.InfoType.ZuruVivad),
        ("iconArena", CitySiteInfo.InfoType.Arena),
        ("iconEquip", CitySiteInfo.InfoType.Equip),
        ("iconBank", CitySiteInfo.InfoType.Bank),
        ("iconDollar", CitySiteInfo.InfoType.Money),
        ("iconCasino", CitySiteInfo.InfoType.Casino),
    };

    public CitySiteInfo? siteInfo => m_Info;

    /// <summary>
    /// The exact type is compared, so a class derived from CityMissionInfo would give null here.
    /// </summary>
    public CityMissionInfo? missionInfo => m_Info?.GetType() == typeof(CityMissionInfo) ? (CityMissionInfo)m_Info : null;

    public CityArenaInfo? arenaInfo => m_Info?.GetType() == typeof(CityArenaInfo) ? (CityArenaInfo)m_Info : null;

    public CityMoneyInfo? moneyInfo => m_Info?.GetType() == typeof(CityMoneyInfo) ? (CityMoneyInfo)m_Info : null;

    public void Init(CitySiteInfo info)
    {
        m_Info = info;
        // Children to drop are gathered first and destroyed after the loop, as destroying one at
        // once would shift the indices and skip its neighbour. Removal is final: a later Init with
        // another site can't bring them back.
        var remove = new List<GameObject>();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            bool? keep = info is CityMissionInfo mission ? KeepForMission(child.name, mission) : KeepForSpecial(child.name, info.infoType);
            if (keep == true) child.SetActiveRecursively(true);
            else if (keep == false) remove.Add(child);
        }
        foreach (var child in remove) DestroyImmediate(child);
    }

    /// <summary>True to show the child, false to remove it, null to leave it as it is.</summary>
    private static bool? KeepForMission(string name, CityMissionInfo mission)
    {
        // Difficulty counts from 0 and the star names from 1, so value 2 keeps "star_3" and drops
        // the other children starting with a small "s".
        var star = "star_" + ((int)mission.difficulty + 1).ToString(CultureInfo.InvariantCulture);
        if (name == star) return true;
        if (name.StartsWith('s')) return false;
        // A special icon name wins over the mission type; without one, type value 0 looks for
        // "icon1".
        var icon = mission.specialIcon.Length > 0 ? "icon" + mission.specialIcon : "icon" + ((int)mission.missionType + 1).ToString(CultureInfo.InvariantCulture);
        if (name == icon) return true;
        if (name.StartsWith('i')) return false;
        if (name.StartsWith('b')) return mission.bonus != SpecialReward.Type.None;
        return null;
    }

    private static bool? KeepForSpecial(string name, CitySiteInfo.InfoType kind)
    {
        if (!name.StartsWith('i')) return null;
        // A matching child gets null, not true, so it stays as active or inactive as it was. Names
        // missing from the table are also left alone.
        foreach (var (child, childKind) in s_SpecialChildren)
            if (name == child) return kind == childKind ? null : false;
        return null;
    }

    public void PrepareForDestroy() { }
}
