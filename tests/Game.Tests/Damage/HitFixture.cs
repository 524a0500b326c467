using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>Records what its zones forward.</summary>
public sealed class ZoneOwnerProbe : Behaviour, IHitZoneOwner
{
    public readonly List<(HitZone Zone, float Damage)> Projectile = new();
    public readonly List<(HitZone Zone, float Damage)> Range = new();
    public int Melee;

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile) => Projectile.Add((zone, projectile.Damage()));

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) =>
        Range.Add((zone, damage));

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) => Melee++;
}

/// <summary>Receives "OnProjectileHit" on a collider without a zone; can let the projectile pass like a friend.</summary>
public sealed class ProjectileProbe : Behaviour
{
    public readonly List<float> Damages = new();
    public bool LetPass;

    public void OnProjectileHit(Projectile projectile)
    {
        Damages.Add(projectile.Damage());
        if (LetPass) projectile.ignoreThisHit = true;
        else projectile.hitProcessed = true;
    }
}

/// <summary>A headless run on the shipped content with helpers that build colliders, hit shapes and zombies from boxes.</summary>
public abstract class HitTest : CoreTest
{
    protected HitTest()
    {
        HitDetection.Update();
    }

    protected static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A receiver box: "OnProjectileHit" lands on its probe.</summary>
    protected static ProjectileProbe Target(string name, Vector3 pos, Vector3 size, bool trigger = false) =>
        Box(name, pos, size, trigger).AddComponent<ProjectileProbe>();

    /// <summary>
    /// A zombie standing at <paramref name="feet"/>: a coarse box collider 0.8 × 2 × 0.6 whose collection holds a
    /// capsule body and a sphere head on bones under "Skeleton", each with a limb zone owned by a probe.
    /// </summary>
    protected sealed class Zombie
    {
        public readonly GameObject Root;
        public readonly Transform HeadBone, BodyBone;
        public readonly HitZoneEffects Head, Body;
        public readonly ZoneOwnerProbe Owner;
        public readonly DummyColliderCollection Collection;

        public Zombie(Vector3 feet, float headRadius = 0.15f)
        {
            Root = new GameObject("Zombie");
            Root.SetActive(false);
            Root.transform.position = feet;
            var box = Root.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 2f, 0.6f);
            box.center = new Vector3(0f, 1f, 0f);
            Owner = Root.AddComponent<ZoneOwnerProbe>();
            var skeleton = new GameObject("Skeleton").transform;
            skeleton.SetParent(Root.transform, false);
            BodyBone = new GameObject("Spine").transform;
            BodyBone.SetParent(skeleton, false);
            BodyBone.localPosition = new Vector3(0f, 1.05f, 0f);
            var capsule = BodyBone.gameObject.AddComponent<DummyColliderCapsule>();
            capsule.Length = 1.1f;
            capsule.Radius = 0.22f;
            Body = BodyBone.gameObject.AddComponent<HitZoneEffects>();
            HeadBone = new GameObject("Head").transform;
            HeadBone.SetParent(BodyBone, false);
            HeadBone.localPosition = new Vector3(0f, 0.7f, 0f);
            HeadBone.gameObject.AddComponent<DummyColliderSphere>().Radius = headRadius;
            Head = HeadBone.gameObject.AddComponent<HitZoneEffects>();
            Collection = Root.AddComponent<DummyColliderCollection>();
            Collection.m_Root = skeleton;
            Root.SetActive(true);
            Physics.SyncTransforms();
        }

        public Vector3 HeadCentre => HeadBone.position;
    }

    /// <summary>Late in the frame every collection asks for a re-pose, as the engine's frame does.</summary>
    protected static void NextFrame(params Zombie[] zombies)
    {
        foreach (var z in zombies) z.Collection.m_Dirty = true;
        HitDetection.Update();
        Physics.SyncTransforms();
    }
}
