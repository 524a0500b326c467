/*
 * Carries a mission's text ids to and from a data file, and translates mission types between the
 * game's enum, the tools' enum and display names. Save and Load agree only through their key
 * strings, and the type helpers only through the enum numbers, so both have to be kept in step by
 * hand.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>The five text ids of a mission: caption, objective, description, success and fail.</summary>
[Serializable]
public class MissionTexts
{
    public int m_Caption;
    public int m_Objective;
    public int m_Description;
    public int m_Success;
    public int m_Fail;

    public int caption => m_Caption;
    public int objective => m_Objective;
    public int description => m_Description;
    public int success => m_Success;
    public int fail => m_Fail;

    public static MissionTexts CreateNew() => new();

    public static void Destroy(MissionTexts? texts) { }

    /// <summary>
    /// Each key is the caller's prefix joined directly to a word, with no separator added: "M1_"
    /// gives "M1_Caption". Load builds the same keys, so a word changed here must change there too.
    /// </summary>
    public void Save(IDataFile file, string keyPrefix)
    {
        file.SetInt(keyPrefix + "Caption", m_Caption);
        file.SetInt(keyPrefix + "Objective", m_Objective);
        file.SetInt(keyPrefix + "Description", m_Description);
        file.SetInt(keyPrefix + "Success", m_Success);
        file.SetInt(keyPrefix + "Fail", m_Fail);
    }

    public void Load(IDataFile file, string keyPrefix)
    {
        m_Caption = file.GetInt(keyPrefix + "Caption", 0);
        m_Objective = file.GetInt(keyPrefix + "Objective", 0);
        m_Description = file.GetInt(keyPrefix + "Description", 0);
        m_Success = file.GetInt(keyPrefix + "Success", 0);
        m_Fail = file.GetInt(keyPrefix + "Fail", 0);
    }
}

/// <summary>The designers' tools' names of the mission types; the numbers are those of <see cref="E_MissionType"/>.</summary>
public enum E_MissionTypeEditor
{
    KillAllZombies = 0,
    TimeDefense = 1,
    ProtectObjects = 2,
    CarryResources = 3,
}

public static class ConvertMissionType
{
    /// <summary>
    /// The cast carries the number over unchecked; a value without a name in the target enum passes
    /// through as it is.
    /// </summary>
    public static E_MissionType Convert(E_MissionTypeEditor type) => (E_MissionType)(int)type;

    public static E_MissionTypeEditor Convert(E_MissionType type) => (E_MissionTypeEditor)(int)type;
}

public static class MissionTypeNames
{
    /// <summary>
    /// The position is the mission type's number, so the order must follow the enum: 2 gives
    /// "Protect Objects", while 4 lies past the end and is shown as "4".
    /// </summary>
    public static readonly string[] name = { "Kill Zombies", "Survive Defined Time", "Protect Objects", "Carry Resources" };

    /// <summary>The display name; a type without one shows its number.</summary>
    public static string Of(E_MissionType type)
    {
        var i = (int)type;
        return i >= 0 && i < name.Length ? name[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
