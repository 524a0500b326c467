/*
 * Tracks which places on the city map are taken and hands out free ones. CitySiteSlot carries the
 * designers' settings and an occupied flag, and CitySiteSlotsManager gathers the slots in Init,
 * which has to run before a request can succeed. A search filters the slots, draws one at random
 * and marks it occupied before returning it, so it stays taken until FreeOccupiedSlot.
 */
using System.Globalization;

namespace Rotmarch.Game.City;

/// <summary>A place on the city map where a site may stand; laid out by the designers as a child of the city object.</summary>
public class CitySiteSlot : Component
{
    public enum Type
    {
        Normal = 0,
        Money = 1,
        ChopperMission = 2,
    }

    public Type m_Type = Type.Normal;
    public int m_EnableSinceStoryId = 1;
    /// <summary>
    /// A slot with a name is reserved: a search finds it only by exactly this name, and unnamed
    /// searches pass it over.
    /// </summary>
    public string m_SlotName = "";
    /// <summary>
    /// Saved with a mission standing here, so a changed UID makes ForceOccupySiteSlot miss the slot
    /// on load.
    /// </summary>
    public int m_UID = -1;
    private bool m_Occupied;

    public bool occupied => m_Occupied;

    public Vector3 GetPos() => transform.position;

    public void OccupySlot() => m_Occupied = true;

    public void FreeSlot() => m_Occupied = false;
}

/// <summary>The city's slots and the random choice among the free ones.</summary>
public class CitySiteSlotsManager
{
    /// <summary>
    /// Passed as the chapter so that slots enabled since any chapter up to 10000 qualify.
    /// </summary>
    public const int ANY_CHAPTER = 10000;

    private readonly List<CitySiteSlot> m_MissionSlots = new();
    private readonly List<CitySiteSlot> availableSlots = new();
    private System.Random m_Random = new((int)DateTime.Now.Ticks);

    public IReadOnlyList<CitySiteSlot> slots => m_MissionSlots;

    /// <summary>Replaces the slot generator (tests repeat a run with it).</summary>
    public void SeedRandom(int seed) => m_Random = new System.Random(seed);

    public void Init(Transform? scene)
    {
        m_MissionSlots.Clear();
        if (scene is null) return;
        // Only direct children of the scene are looked at; a slot nested deeper is not found.
        for (var i = 0; i < scene.childCount; i++)
        {
            var slot = scene.GetChild(i).GetComponent<CitySiteSlot>();
            if (slot is not null) m_MissionSlots.Add(slot);
        }
    }

    public CitySiteSlot? OccupySiteSlot(string? slotName, int storyId, CitySiteSlot.Type slotType)
    {
        availableSlots.Clear();
        var name = slotName ?? "";
        foreach (var slot in m_MissionSlots)
        {
            if (slot.occupied || slot.m_Type != slotType) continue;
            if (name.Length == 0)
            {
                // For chapter 2, a slot enabled since 1 qualifies and one enabled since 3 does
                // not; named requests skip this test.
                if (string.IsNullOrEmpty(slot.m_SlotName) && slot.m_EnableSinceStoryId <= storyId) availableSlots.Add(slot);
            }
            else if (string.Equals(slot.m_SlotName, name, StringComparison.Ordinal)) availableSlots.Add(slot);
        }
        if (availableSlots.Count == 0)
        {
            Debug.LogError("CityMissionSlotManager: Can't find any free slot! Requested name: " + name);
            return null;
        }
        var chosen = availableSlots[m_Random.Next(availableSlots.Count)];
        chosen.OccupySlot();
        return chosen;
    }

    /// <summary>
    /// Goes by UID alone, so an occupied flag, the type or the chapter is no obstacle, and a slot
    /// reserved earlier can be taken again.
    /// </summary>
    public CitySiteSlot? ForceOccupySiteSlot(int slotUid)
    {
        foreach (var slot in m_MissionSlots)
        {
            if (slot.m_UID != slotUid) continue;
            slot.OccupySlot();
            return slot;
        }
        Debug.LogWarning("CityMissionSlotManager: Can't find slot with UID: " + slotUid.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public CitySiteSlot? OccupySpecialSlot(string name) => OccupySiteSlot(name, 0, CitySiteSlot.Type.Normal);

    public CitySiteSlot? OccupyChopperSlot(string name) => OccupySiteSlot(name, ANY_CHAPTER, CitySiteSlot.Type.ChopperMission);

    public CitySiteSlot? OccupyMoneySlot(string name) => OccupySiteSlot(name, ANY_CHAPTER, CitySiteSlot.Type.Money);

    public void FreeOccupiedSlot(CitySiteSlot? slot) => slot?.FreeSlot();
}
