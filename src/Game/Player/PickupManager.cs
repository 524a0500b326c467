/*
 * Takes a drop request through DropPickup, which lets SpawnMoney or SpawnAmmo decide, gets the
 * object from its pool through Take, places it and lists it in m_Pickups. CollectPickups later
 * marks and hands over what is near the player, and OnEndOfMission sweeps up the money. Neither
 * removes entries: Update takes out those that have become invalid and returns their objects to
 * the pools. Awake must have run first, as it makes the pools and the weapon records; without the
 * records DropPickup refuses.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// The mission's ammunition boxes and money bags: whether a zombie's drop request yields one, where it lands, the
/// list lying in the level, collection by the player, and the money still lying when the mission ends.
/// </summary>
public class PickupManager : Behaviour
{
    public const float PosOffset = 0.7f;
    public const float ExpirationTime = 20f;
    public const int COIN_COPIES = 8;
    public const float DistCollectTime = 1.0f;
    public const int AmmoInLevelLimit = 2;
    public const float AmmoTimeCheckPeriod = 0.4f;

    /// <summary>
    /// One weapon's figures for a single ammunition decision, rewritten by SpawnAmmo for each
    /// weapon it weighs. Here m_AmmoInLevel counts rounds, while the manager's field of that name
    /// counts boxes.
    /// </summary>
    public class WeaponData
    {
        public int m_AmmoInLevel;
        public int m_AmmoInPockets;
        public int m_MaxAmmoInClip;
        public int m_MaxAmmoInWeapon;
        public float m_Evaluation;
    }

    public static PickupManager? m_Instance;

    /// <summary>
    /// Indexed by the numeric value of E_PickupID, so the order in which Awake fills it must match
    /// that enum.
    /// </summary>
    [NonSerialized] public ResourceCache[] m_Cache = Array.Empty<ResourceCache>();
    // room for every copy the two pools hold in a fight, so a death's drop does not grow it
    [NonSerialized] public readonly List<Pickup> m_Pickups = new(32);
    [NonSerialized] public readonly List<PickupAutoCollectZone> m_AutoCollectZones = new();
    [NonSerialized] public Dictionary<E_WeaponID, WeaponData>? m_WeaponsData;
    [NonSerialized] public int m_CollLayerMask;
    [NonSerialized] public int m_AmmoInLevel;
    /// <summary>
    /// Seconds until ammunition may be considered again. Update counts it down and SpawnAmmo needs
    /// it below zero, so at its starting 0 a drop must wait for an Update.
    /// </summary>
    [NonSerialized] public float m_Time2DropAmmo;
    [NonSerialized] public int m_MoneyDropRequests;
    public bool m_AutoCollecting;
    [NonSerialized] public float m_MoneyTimeLimit = 180f;
    [NonSerialized] public int m_MoneyRequestsMin = 8;
    [NonSerialized] public int m_MoneyRequestsMax = 16;
    [NonSerialized] public float m_AmmoDropRatioMin = 0.15f;
    [NonSerialized] public float m_AmmoDropRatioMax = 0.65f;

    // Weapon data records are kept per id so a decision allocates nothing after the first.
    private readonly List<WeaponData> m_Decision = new(8);
    /// <summary>
    /// Runs parallel to m_Decision: one index gives a weapon's id and its record, so both are
    /// cleared and filled together.
    /// </summary>
    private readonly List<E_WeaponID> m_DecisionIds = new(8);

    public static PickupManager? Instance => m_Instance is not null && m_Instance ? m_Instance : null;

    public bool CollectAutomatically { get => m_AutoCollecting; set => m_AutoCollecting = value; }

    private void Awake()
    {
        if (Instance is not null) return;
        m_Instance = this;
        // a coin lies 20 s and comes at most once in eight deaths: the window's fight of twenty zombies, its coins never
        // collected, had more than four lying at once and grew the pool mid-fight
        m_Cache = new[] { new ResourceCache("Items/bonus_ammo", 4, 2), new ResourceCache("Items/bonus_coin", COIN_COPIES, 2) };
        // PickupAutoCollectZone puts its object on the ignore-raycast layer, so leaving that layer
        // out keeps a zone's box from stopping the ground ray.
        m_CollLayerMask = ~ObjectLayerMask.IgnoreRaycast;
        // a record for every weapon, made now: the first ammunition drop for a weapon came mid-fight
        m_WeaponsData = new Dictionary<E_WeaponID, WeaponData>((int)E_WeaponID.Max, E_WeaponID_Comparer.Instance);
        for (var id = E_WeaponID.None; id < E_WeaponID.Max; id++) m_WeaponsData[id] = new WeaponData();
        var arena = Core.Game.Instance?.GameplayType == GameplayType.Arena;
        // A limit of zero or less switches off the time check in SpawnMoney, so an arena yields
        // money however long it runs.
        m_MoneyTimeLimit = arena ? -1f : 180f;
        m_AmmoDropRatioMin = arena ? 0.25f : 0.15f;
        m_AmmoDropRatioMax = 0.65f;
    }

    private void OnDestroy() => Destroy();

    public void Destroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    public void RegisterAutoCollectZone(PickupAutoCollectZone zone)
    {
        if (!m_AutoCollectZones.Contains(zone)) m_AutoCollectZones.Add(zone);
    }

    public void UnregisterAutoCollectZone(PickupAutoCollectZone zone) => m_AutoCollectZones.Remove(zone);

    /// <summary>True when a pickup now lies in the level; a refusal is silent.</summary>
    public bool DropPickup(E_DropEvent DropEvent, E_PickupID Id, Vector3 Pos)
    {
        if (m_WeaponsData is null) return false;
        Pickup? pickup;
        float lifetime;
        switch (Id)
        {
            case E_PickupID.Money: pickup = SpawnMoney(DropEvent); lifetime = ExpirationTime; break;
            case E_PickupID.Ammo: pickup = SpawnAmmo(DropEvent); lifetime = -1f; break;
            default: return false;
        }
        if (pickup is null) return false;
        var point = Pos;
        // The ray starts 0.1 above the request and reaches 1.9 below it. With ground at height 0
        // and a request at 1.0 the pickup lands at 0.7; with nothing hit it stays at the requested
        // point.
        if (Physics.Raycast(Pos + 0.1f * Vector3.UnitY, -Vector3.UnitY, out var hit, 2f, m_CollLayerMask)) point = hit.point + PosOffset * Vector3.UnitY;
        for (var i = 0; i < m_AutoCollectZones.Count; i++)
        {
            if (!m_AutoCollectZones[i].IsInside(point)) continue;
            // The pickup goes to the player and straight back to its pool. It is not added to
            // m_Pickups, so Update can't return it a second time, and the false result means
            // nothing was left lying.
            Player.Instance?.PickUp(pickup);
            m_Cache[(int)pickup.GetID()].Return(pickup.gameObject);
            return false;
        }
        pickup.DroppedOut(point, lifetime);
        m_Pickups.Add(pickup);
        if (pickup.GetID() == E_PickupID.Ammo) m_AmmoInLevel++;
        return true;
    }

    private Pickup? SpawnMoney(E_DropEvent DropEvent)
    {
        var time = Core.Game.Instance?.MissionResultData.MissionTime ?? 0f;
        if (m_MoneyTimeLimit > 0f && time >= m_MoneyTimeLimit) return null;
        var k = ++m_MoneyDropRequests;
        // The chance climbs with the requests: with bounds of 8 and 16 the 12th gives 4 / 8 = 0.5
        // and the 16th gives 1, which no draw from 0 to 1 exceeds. Before the 8th it is negative
        // and fails.
        var chance = (k - m_MoneyRequestsMin) / (float)(m_MoneyRequestsMax - m_MoneyRequestsMin);
        if (chance < Random.value) return null;
        m_MoneyDropRequests = 0;
        return Take(E_PickupID.Money);
    }

    private Pickup? SpawnAmmo(E_DropEvent DropEvent)
    {
        if (m_Time2DropAmmo >= 0f) return null;
        // Set before the decision, so a refused check also uses up the 0.4 seconds and a burst of
        // deaths costs one evaluation.
        m_Time2DropAmmo = AmmoTimeCheckPeriod;
        var weapons = Player.Instance?.Owner?.WeaponComponent;
        if (weapons is null || m_WeaponsData is null) return null;

        m_Decision.Clear();
        m_DecisionIds.Clear();
        foreach (var (id, w) in weapons.Weapons)
        {
            if (!m_WeaponsData.TryGetValue(id, out var data)) m_WeaponsData[id] = data = new WeaponData();
            // an endless reserve never runs short: it counts as full
            var endless = w.HasInfiniteReserve;
            data.m_MaxAmmoInClip = w.MaxAmmoInClip;
            data.m_MaxAmmoInWeapon = endless ? 0 : w.MaxAmmoInWeapon;
            data.m_AmmoInPockets = endless ? w.MaxAmmoInClip : w.ClipAmmo + w.WeaponAmmo;
            // The records outlive the call, so the last count must be cleared before the boxes
            // lying now are added below.
            data.m_AmmoInLevel = 0;
            data.m_Evaluation = Random.value;
            m_Decision.Add(data);
            m_DecisionIds.Add(id);
        }
        if (m_Decision.Count == 0) return null;

        Pickup_Ammo? oldest = null;
        for (var i = 0; i < m_Pickups.Count; i++)
        {
            if (m_Pickups[i] is not Pickup_Ammo ammo || ammo.m_Status != Pickup.E_Status.Active) continue;
            if (m_WeaponsData.TryGetValue(ammo.m_WeaponID, out var data)) data.m_AmmoInLevel += ammo.m_Amount;
            if (m_AmmoInLevel >= AmmoInLevelLimit && (oldest is null || ammo.m_Timer > oldest.m_Timer)) oldest = ammo;
        }

        var sum = 0f;
        var chosen = -1;
        for (var i = 0; i < m_Decision.Count; i++)
        {
            var d = m_Decision[i];
            var size = d.m_MaxAmmoInClip + d.m_MaxAmmoInWeapon;
            // The share of the weapon's capacity covered by rounds carried and rounds lying: clip
            // 30, reserve 90, 50 carried and 10 lying give 60 / 120 = 0.5. A weapon without
            // capacity counts as full.
            var fill = size > 0 ? (d.m_AmmoInLevel + d.m_AmmoInPockets) / (float)size : 1f;
            sum += fill;
            // The lowest random evaluation wins, so weapons short of rounds have equal chances
            // however empty they are. Full ones still weigh in the average.
            if (fill < 1f && (chosen < 0 || d.m_Evaluation < m_Decision[chosen].m_Evaluation)) chosen = i;
        }
        if (chosen < 0) return null;
        var average = sum / m_Decision.Count;
        if (DropEvent == E_DropEvent.OnDeath)
        {
            // On a death the odds fall evenly between the two ratios. With 0.15 and 0.65 an
            // average of 0.4 passes about half the time, while 0.15 or less passes without a draw.
            if (average > m_AmmoDropRatioMax) return null;
            if (average > m_AmmoDropRatioMin && Random.Range(m_AmmoDropRatioMin, m_AmmoDropRatioMax) < average) return null;
        }
        else if (average > m_AmmoDropRatioMin) return null;

        // Left until a new box is decided on, so a refusal keeps the old one lying.
        oldest?.Expired();
        var box = Take(E_PickupID.Ammo) as Pickup_Ammo;
        if (box is null) return null;
        var c = m_Decision[chosen];
        box.m_WeaponID = m_DecisionIds[chosen];
        // A quarter of the larger capacity, rounded up: clip 30 and reserve 90 give 22.5, so 23
        // rounds.
        box.m_Amount = (int)MathF.Ceiling(Math.Max(c.m_MaxAmmoInClip, c.m_MaxAmmoInWeapon) * 0.25f);
        return box;
    }

    private Pickup? Take(E_PickupID id)
    {
        var obj = m_Cache[(int)id].Get();
        if (obj is null) return null;
        var pickup = obj.GetComponent<Pickup>();
        if (pickup is null || pickup.GetID() != id)
        {
            Debug.LogError("PickupManager: the template of " + id + " has no pickup of that kind");
            m_Cache[(int)id].Return(obj);
            return null;
        }
        return pickup;
    }

    /// <summary>Pickups within reach are marked; once a marked one has lain a second, it goes to the player.</summary>
    public void CollectPickups(ComponentPlayer Comp, float Distance)
    {
        var controller = Comp.Owner?.CharacterController;
        if (controller is null) return;
        var bounds = controller.bounds;
        var reach = Distance * Distance;
        for (var i = m_Pickups.Count - 1; i >= 0; i--)
        {
            var p = m_Pickups[i];
            if (p.m_Status != Pickup.E_Status.Active) continue;
            // The mark stays once set, even if the player moves off. The age tested next is the
            // pickup's own, not the time since marking, so one that has lain longer than a second
            // is collected in the frame it is marked.
            if (!p.IsMarked && bounds.SqrDistance(p.Position) <= reach) p.IsMarked = true;
            if (!p.IsMarked || p.m_Timer < DistCollectTime) continue;
            Comp.PickUp(p);
            p.PickedUp();
        }
    }

    public void OnEndOfMission()
    {
        var sum = 0;
        for (var i = 0; i < m_Pickups.Count; i++)
        {
            if (m_Pickups[i] is not Pickup_Money money || !money.CanBePickedUp(true)) continue;
            money.PickedUp();
            sum += money.m_Amount;
        }
        if (sum > 0) Player.Instance?.MoneyPickedUp(sum, -1);
    }

    private void Update()
    {
        m_Time2DropAmmo -= Time.deltaTime;
        // Backwards, so RemoveAt shifts just the entries already visited.
        for (var i = m_Pickups.Count - 1; i >= 0; i--)
        {
            var p = m_Pickups[i];
            if (!p.IsInvalid) continue;
            m_Pickups.RemoveAt(i);
            // Undoes the increment in DropPickup, whether the box was collected or expired.
            if (p.GetID() == E_PickupID.Ammo) m_AmmoInLevel--;
            m_Cache[(int)p.GetID()].Return(p.gameObject);
        }
    }
}
