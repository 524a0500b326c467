/*
 * Builds the stage shared by tests of damageable objects: a level whose mission points at one
 * current zone, with two blast prefabs registered in the explosion cache. The constructor does
 * this afresh for each test, since xUnit creates a new instance per test method, and derived tests
 * then add zombies, a player or spawned devices through the helpers. The player is held in a
 * static reference, so Dispose clears it before the base class tears the level down.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core.Level;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>A level with a current zone, the blasts the objects and devices use, and helpers for zombies and the player.</summary>
public abstract class LevelObjectTest : LevelTest
{
    protected const string GrenadeBlast = "Explosions/ExplosionGrenade";
    protected const string SmallBlast = "Explosions/ExplosionSmall";

    protected readonly GameZoneBase Zone;

    protected LevelObjectTest()
    {
        Zone = Child<GameZoneBase>("Zone");
        Mission.CurrentGameZone = Zone;
        // The definitions go in before Init readies the cache, so that tests can ask it for either
        // blast afterwards.
        foreach (var path in new[] { GrenadeBlast, SmallBlast })
            Mission.ExplosionCache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = Resources.Load<Explosion>(path), m_InitialCacheSize = 2 });
        Mission.ExplosionCache.Init();
    }

    /// <summary>A zombie of the current zone with one body collider that is an effects hit zone.</summary>
    protected AgentHuman Zombie(string name, Vector3 at, float health = 100f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var agent = go.AddComponent<AgentHuman>();
        agent.AgentType = E_AgentType.ZombieSlow1;
        agent.BlackBoard.Health = health;
        var body = new GameObject("Body") { layer = ObjectLayer.Enemy };
        body.transform.SetParent(go.transform, false);
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2f, 0.5f);
        body.AddComponent<HitZoneEffects>();
        Zone.AddEnemy(agent);
        return agent;
    }

    /// <summary>The player agent with its component, standing at <paramref name="at"/>.</summary>
    protected static AgentHuman PlayerAt(Vector3 at, float health, float maxHealth)
    {
        var go = new GameObject("Player");
        go.transform.position = at;
        var agent = go.AddComponent<AgentHuman>();
        agent.AgentType = E_AgentType.Player;
        agent.BlackBoard.IsPlayer = true;
        agent.BlackBoard.BaseSetup.MaxHealth = maxHealth;
        agent.BlackBoard.Health = health;
        Game.Player.Player.Instance = go.AddComponent<ComponentPlayer>();
        return agent;
    }

    /// <summary>
    /// Init is broadcast through the new instance's hierarchy, so child components receive the same
    /// owner, place and direction as the root. T is looked up on the root object only, and a
    /// template with no Init receiver raises no error. Without dir the device points along +Z.
    /// </summary>
    protected static T Spawn<T>(string template, Vector3 at, AgentHuman? owner = null, Vector3? dir = null) where T : Component
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        var device = go.GetComponent<T>()!;
        go.BroadcastMessage("Init", new Item.InitData { Owner = owner, Pos = at, Dir = dir ?? Vector3.UnitZ }, SendMessageOptions.DontRequireReceiver);
        return device;
    }

    public override void Dispose()
    {
        Game.Player.Player.Instance = null;
        base.Dispose();
    }
}
