/*
 * Keeps the SeeEnemy fact in the owner's world state, by two different rules. The player's sensor
 * latches it: one enemy in range turns it on, and it goes off only once the zone has no enemies or
 * there is no current zone. The test sensor starts over on each update, clearing its facts and the
 * visible target before looking for bait and a living player character.
 */
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

/// <summary>The player's own sense of the zone's enemies: one near enough is seen, and he sees while any is left.</summary>
public class SensorEyesPlayer : SensorBase
{
    public float EyeRange = 6f;
    public float FieldOfView = 120f;

    public SensorEyesPlayer(AgentHuman owner) : base(owner)
    {
    }

    /// <summary>
    /// Squared to match DistanceSquared in Update. A range of 6 gives 36, and an enemy exactly 6
    /// away is not seen.
    /// </summary>
    public float sqrEyeRange => EyeRange * EyeRange;

    public override void Update()
    {
        if (!_Owner.IsVisible) return;
        WorldState ws = _Owner.WorldState;
        if (Mission.Instance?.CurrentGameZone is not { } zone)
        {
            ws.SetWSProperty(E_PropKey.SeeEnemy, false);
            return;
        }
        List<AgentHuman> enemies = zone.Enemies;
        // Once set, distance no longer matters: an enemy that walks out of range stays seen while
        // the list holds any entry.
        if (ws.GetWSProperty(E_PropKey.SeeEnemy)?.GetBool() == true)
        {
            if (enemies.Count == 0) ws.SetWSProperty(E_PropKey.SeeEnemy, false);
            return;
        }
        Vector3 me = _Owner.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not { } e || !e || Vector3.DistanceSquared(e.Position, me) >= sqrEyeRange) continue;
            ws.SetWSProperty(E_PropKey.SeeEnemy, true);
            return;
        }
    }

    public override void Reset()
    {
    }
}

/// <summary>A stripped-down eyes for trying out behaviours: the enemy is always seen, a little late.</summary>
public class SensorTest : SensorBase
{
    public AgentHuman? MyEnemy;

    public SensorTest(AgentHuman owner) : base(owner)
    {
        owner.BlackBoard.VisibleTarget = null;
        MyEnemy = SensorEyesAI.PlayerCharacter();
    }

    public override void Update()
    {
        BlackBoard bb = _Owner.BlackBoard;
        // A stopped agent keeps the facts and target of its last update, because this return comes
        // before the clearing.
        if (bb.Stop) return;
        WorldState ws = _Owner.WorldState;
        ws.SetWSProperty(E_PropKey.SeeEnemy, false);
        ws.SetWSProperty(E_PropKey.CheckBait, false);
        bb.VisibleTarget = null;
        if (SensorEyesAI.ZoneObjects is { } list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].GetImportantObjectType() is not (E_ImportantObjectType.Bait or E_ImportantObjectType.GrenadeBait)) continue;
                // The limit is a squared speed, so bait counts only when slower than about 1.41.
                if (SensorEyesAI.GetSqrSpeed(list[i].GetGameObject()) >= 2f) continue;
                ws.SetWSProperty(E_PropKey.CheckBait, true);
                break;
            }
        }
        if (MyEnemy is { } enemy && enemy && enemy.IsAlive)
        {
            SendSeeEvent(enemy);
            bb.VisibleTarget = enemy;
        }
    }

    public void SendSeeEvent(AgentHuman target) => SensorEyesAI.SendSeeEvent(_Owner, target, Random.Range(0.3f, 0.7f));

    public void SendLostEvent(AgentHuman target) => SensorEyesAI.SendLostEvent(_Owner, target);

    public override void Reset()
    {
        MyEnemy = SensorEyesAI.PlayerCharacter();
        _Owner.WorldState.SetWSProperty(E_PropKey.SeeEnemy, false);
        _Owner.WorldState.SetWSProperty(E_PropKey.CheckBait, false);
        _Owner.BlackBoard.VisibleTarget = null;
    }
}
