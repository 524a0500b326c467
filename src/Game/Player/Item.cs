/*
 * Keeps the state of one gadget or power-up and carries out its use. The constructor loads the
 * settings, and a power-up then adds its modifier to the owner, which Destroy takes off again. A
 * gadget is limited by Count and Timer: Update refills Timer, IsAvailableForUse tells whether it
 * may be used, and Use restarts Timer and branches to the matching method, which lowers Count once
 * its own checks pass. Throwing needs AddToHand first, as the object in the hand is the one that
 * flies. Reviving has its own entry, ReviveAndKill.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// One item kind an agent carries through a mission: uses left, the recharge, and what using it does (throw, place,
/// heal, slow time, revive) or, for power-ups, the modifier it hangs on its holder.
/// </summary>
public class Item
{
    /// <summary>What a thrown or placed object is started with.</summary>
    public class InitData
    {
        public AgentHuman? Owner;
        public Vector3 Pos;
        public Vector3 Dir;
    }

    public ItemSettings? Settings;
    public AgentHuman? Owner;
    public int Count;
    /// <summary>
    /// Counts up, from 0 after a use to Settings.Timer when the item is ready.
    /// </summary>
    public float Timer;
    /// <summary>
    /// One instance, refilled for each throw or placement: a receiver that keeps the reference will
    /// see the values of the next use.
    /// </summary>
    public readonly InitData DataForSpawnedObject;
    public GameObject? SpawnedGameObject;
    /// <summary>While set the recharge pauses.</summary>
    public bool Active;

    private readonly E_ItemID m_ID;
    /// <summary>
    /// Kept so that Destroy can take off the same delegate that the constructor added.
    /// </summary>
    private readonly Agent.ModifierInt? m_IntModifier;
    private readonly Agent.ModifierFloat? m_FloatModifier;
    private static readonly List<RayHitInfo> s_Hits = new(8);

    public Item(AgentHuman owner, E_ItemID itemID, int count)
    {
        m_ID = itemID;
        Owner = owner;
        // Must come before the switch: Behaviour reads Settings and gives None without them, and
        // then no modifier is added.
        Settings = ItemSettingsManager.Instance.Get(itemID);
        Count = count;
        Timer = Settings?.Timer ?? 0f;
        DataForSpawnedObject = new InitData { Owner = owner };
        switch (Behaviour)
        {
            case E_ItemBehaviour.IncreaseMoney: m_IntModifier = ModifierMoney; owner.ModifierMoney += m_IntModifier; break;
            case E_ItemBehaviour.IncreaseXp: m_IntModifier = ModifierExperience; owner.ModifierExperience += m_IntModifier; break;
            case E_ItemBehaviour.IncreaseSpeed: m_FloatModifier = ModifierSpeed; owner.ModifierSpeed += m_FloatModifier; break;
            case E_ItemBehaviour.IncreaseDamage: m_FloatModifier = ModifierDamage; owner.ModifierDamage += m_FloatModifier; break;
        }
    }

    public E_ItemID ID => m_ID;

    public E_ItemBehaviour Behaviour => Settings?.ItemBehaviour ?? E_ItemBehaviour.None;

    private float FullTimer => Settings?.Timer ?? 0f;

    public void Destroy()
    {
        if (Owner is not null)
        {
            // Behaviour reads Settings, so the modifier has to come off before Settings and Owner
            // are cleared.
            switch (Behaviour)
            {
                case E_ItemBehaviour.IncreaseMoney: Owner.ModifierMoney -= m_IntModifier; break;
                case E_ItemBehaviour.IncreaseXp: Owner.ModifierExperience -= m_IntModifier; break;
                case E_ItemBehaviour.IncreaseSpeed: Owner.ModifierSpeed -= m_FloatModifier; break;
                case E_ItemBehaviour.IncreaseDamage: Owner.ModifierDamage -= m_FloatModifier; break;
            }
        }
        SpawnedGameObject = null;
        Settings = null;
        Owner = null;
    }

    // The money bonus is applied by the balance data; the hook stays so that the item is seen on the holder.
    private int ModifierMoney(int value) => value;

    /// <summary>
    /// Rounds up: a modifier of 1.25 turns 10 into 12.5 and so into 13. Without settings the value
    /// passes unchanged.
    /// </summary>
    private int ModifierExperience(int value) => (int)MathF.Ceiling((Settings?.PowerUpModifier ?? 1f) * value);

    private float ModifierSpeed(float value) => (Settings?.PowerUpModifier ?? 1f) * value;

    private float ModifierDamage(float value) => (Settings?.PowerUpModifier ?? 1f) * value;

    public void Update()
    {
        if (Active || Settings is null) return;
        // With a full time of 10 and a rate of 2, an empty timer is full after 5 seconds of game
        // time.
        if (Timer < Settings.Timer) Timer = MathF.Min(Timer + Settings.RechargeModificator * Time.deltaTime, Settings.Timer);
    }

    public bool IsAvailableForUse()
    {
        if (Settings is null) return false;
        // Exact equality works on these floats because the constructor and the clamp in Update
        // store the full value itself.
        var ready = Timer == Settings.Timer;
        // Healing also needs an owner who is not fully healed and the game's permission, which
        // counts as given when there is no game instance.
        return Behaviour switch
        {
            E_ItemBehaviour.Throw or E_ItemBehaviour.Place or E_ItemBehaviour.ReviveAndKillAll => Count != 0 && ready,
            E_ItemBehaviour.Heal => Count != 0 && Owner is not null && !Owner.IsFullyHealed && (Core.Game.Instance?.CanHeal ?? true) && ready,
            _ => ready,
        };
    }

    public void Use(Vector3 pos, Vector3 dir)
    {
        if (Settings is null || Settings.ItemUse == E_ItemUse.Passive) return;
        // The recharge restarts before the branch, whatever the branch then achieves.
        Timer = 0f;
        switch (Behaviour)
        {
            case E_ItemBehaviour.Throw: ThrowObject(pos, dir); break;
            case E_ItemBehaviour.Place: PlaceObject(pos, dir); break;
            case E_ItemBehaviour.Heal: Heal(); break;
            case E_ItemBehaviour.SloMotion: SloMotion(); break;
            default: Debug.LogError("Item (" + m_ID + ") : Unknown behaviour" + Behaviour); break;
        }
    }

    /// <summary>A copy of the gadget held in the hand until the throw lets it go.</summary>
    public void AddToHand(Transform hand)
    {
        if (Settings?.SpawnObject is null) return;
        var obj = (GameObject)EngineObject.Instantiate(Settings.SpawnObject);
        obj._SetActiveRecursively(true);
        SpawnedGameObject = obj;
        obj.transform.parent = hand;
        obj.transform.localPosition = Vector3.Zero;
        // This is the world rotation, unlike the local position above: the gadget starts aligned
        // with the world's axes and not with the hand.
        obj.transform.rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Only lets go: SpawnedGameObject stays set, so the gadget can still be thrown.
    /// </summary>
    public void RemoveFromHand()
    {
        if (SpawnedGameObject is not null) SpawnedGameObject.transform.parent = null;
    }

    /// <summary>The throw leaves 25 degrees above the aim line, without roll.</summary>
    public static Vector3 ThrowDirection(Vector3 dir)
    {
        var euler = QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(dir, Vector3.UnitY));
        var pitch = QuaternionUtil.Wrap360(euler.X);
        var heading = QuaternionUtil.Wrap360(euler.Y);
        // A smaller pitch points higher, so a level aim goes from 0 to -25 degrees: about 0.42 up
        // for every 0.91 forward.
        return Vector3.Transform(Vector3.UnitZ, QuaternionUtil.Euler(pitch - 25f, heading, 0f));
    }

    public void ThrowObject(Vector3 pos, Vector3 dir)
    {
        // Without a gadget put in the hand by AddToHand there is nothing to throw, and neither the
        // use nor the count changes.
        if (Count == 0 || SpawnedGameObject is null) return;
        RecordUse();
        DataForSpawnedObject.Pos = pos;
        DataForSpawnedObject.Dir = ThrowDirection(dir);
        var obj = SpawnedGameObject;
        obj.transform.parent = null;
        obj.SendMessage("Init", DataForSpawnedObject, SendMessageOptions.RequireReceiver);
        SpawnedGameObject = null;
        Count--;
        Timer = 0f;
    }

    public void PlaceObject(Vector3 pos, Vector3 dir)
    {
        if (Count == 0 || Settings is null) return;
        if (Settings.SpawnObject is null)
        {
            // nothing would be placed: the use is kept
            Debug.LogError("Item (" + m_ID + "): no object to place");
            return;
        }
        var start = pos + 0.2f * dir;
        var aim = pos + dir - 2f * Vector3.UnitY;
        // For a level dir of length 1 this is 0.8 forward and 2 down, 2.15 long. The cast of 2
        // then ends about 0.94 ahead of pos and 1.86 below it.
        var d = aim - start;
        var len = d.Length();
        d = len > 0.00001f ? d / len : Vector3.Zero;
        // the levels' floors are on the ground layers, not the plain one
        var hits = Physics.SphereCastAll(start, 0.16f, d, 2f, ObjectLayerMask.Surfaces, QueryTriggerInteraction.Ignore);
        if (hits.Length == 0) return;
        // SphereCastAll promises no order, so the nearest hit is searched for. Only that one is
        // judged: if it is unfit, nothing is placed, even with good floor behind it.
        var nearest = hits[0];
        for (var i = 1; i < hits.Length; i++)
            if (hits[i].distance < nearest.distance) nearest = hits[i];
        if (!IsValidForPlacement(nearest)) return;
        DataForSpawnedObject.Pos = nearest.point;
        DataForSpawnedObject.Dir = dir;
        var obj = (GameObject)EngineObject.Instantiate(Settings.SpawnObject);
        obj._SetActiveRecursively(true);
        // Reaches the children too, whereas the throw's SendMessage stays on the object itself.
        obj.BroadcastMessage("Init", DataForSpawnedObject, SendMessageOptions.RequireReceiver);
        RecordUse();
        Count--;
        Timer = 0f;
    }

    public static bool IsValidForPlacement(RaycastHit hit)
    {
        if (hit.collider.attachedRigidbody is not null) return false;
        // 0.86 is the cosine of about 31 degrees, so steeper slopes are refused along with walls
        // and ceilings.
        if (Vector3.Dot(hit.normal, Vector3.UnitY) < 0.86f) return false;
        // a device set on a barrel would go up with it
        if (hit.collider.gameObject.GetFirstComponentUpward<ExplodableObject>() is not null) return false;
        var parent = hit.collider.transform.parent;
        if (parent is not null && parent.GetComponent<DestructibleObject>() is not null) return false;
        return true;
    }

    public void Heal()
    {
        if (Count == 0 || Settings is null) return;
        RecordUse();
        Owner?.Heal(Settings.HealHP);
        Count--;
        Timer = 0f;
    }

    public void SloMotion()
    {
        if (Count == 0) return;
        RecordUse();
        TimeManager.Instance?.SetTimeScale(0.14f, 0.2f, 0.5f, 10f, true);
        Count--;
        Timer = 0f;
    }

    /// <summary>Instead of dying: a moment of slow time, the health back, and every zombie near the holder killed.</summary>
    public void ReviveAndKill()
    {
        if (Count == 0 || Owner is null) return;
        RecordUse();
        // Runs on the owner and gets its values as arguments, so it carries on even if this item
        // is destroyed meanwhile.
        Owner.StartCoroutine(ReviveRoutine(Owner, Settings?.HealHP ?? 0f));
        Count--;
        Timer = 0f;
    }

    private static IEnumerator ReviveRoutine(AgentHuman owner, float healHP)
    {
        // Holds through the waits, the heal and the whole round of kills, until the last line
        // lifts it.
        owner.BlackBoard.Invulnerable = true;
        TimeManager.Instance?.SetTimeScale(0.14f, 0.5f, 0.4f, 2f, true);
        yield return new WaitForSeconds(0.1f);
        owner.Heal(healHP);
        yield return new WaitForSeconds(0.1f);
        var zone = Mission.Instance?.CurrentGameZone;
        if (zone is not null)
        {
            // A copy, because the loop spans several frames and a change to the zone's list in
            // between would break the enumeration.
            var enemies = new List<AgentHuman>(zone.m_Enemies);
            foreach (var enemy in enemies)
            {
                // Checked at each enemy's own turn, since it may have died or been destroyed
                // during the pauses; the distance below is measured then too.
                if (enemy is null || !enemy || !enemy.IsAlive) continue;
                var d = enemy.Position - owner.Position;
                var dist = d.Length();
                if (dist > 8f) continue;
                // A push of length 10 away from the owner, however near the enemy is. At the same
                // spot there is no direction, hence no push.
                var impulse = dist > 0.00001f ? d / dist * 10f : Vector3.Zero;
                enemy.TakeDamage(owner, 5000f, null, impulse, E_WeaponID.None, E_WeaponType.ReviveKit, E_BodyPart.Body, false);
                if (BloodFXManager.Instance is { } blood && blood) blood.SpawnBloodSplashes(5);
                // Spreads the kills out: for ten enemies the pauses ask for 0.1 to 0.5 seconds in
                // total.
                yield return new WaitForSeconds(Random.Range(0.01f, 0.05f));
            }
        }
        owner.BlackBoard.Invulnerable = false;
    }

    /// <summary>
    /// Counts the use both in the mission's result and in the player's persistent info; without a
    /// game instance it counts nothing.
    /// </summary>
    private void RecordUse()
    {
        var game = Core.Game.Instance;
        if (game is null) return;
        game.MissionResultData.ItemUsed(m_ID);
        game.PlayerPersistentInfo.AddItemUse(m_ID);
    }
}
