using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>A headless run on the shipped content with helpers to build blasts, agents and walls.</summary>
public abstract class DamageTest : CoreTest
{
    protected static Explosion MakeExplosion(Vector3 at, float damage, float radius, float maxRadius)
    {
        var go = new GameObject("Blast");
        go.transform.position = at;
        var e = go.AddComponent<Explosion>();
        e.damage = damage;
        e.damageRadius = radius;
        e.damageMaxRadius = maxRadius;
        return e;
    }

    /// <summary>An agent at full health standing at <paramref name="at"/>, with small box colliders at the given offsets.</summary>
    protected static AgentHuman MakeAgent(Vector3 at, params Vector3[] colliders)
    {
        var go = new GameObject("Zombie");
        go.transform.position = at;
        var agent = go.AddComponent<AgentHuman>();
        agent.BlackBoard.Health = 100f;
        foreach (var offset in colliders)
        {
            var part = new GameObject("Part") { layer = ObjectLayer.Enemy };
            part.transform.SetParent(go.transform, false);
            part.transform.localPosition = offset;
            part.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        }
        return agent;
    }

    protected static BoxCollider MakeBox(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }
}
