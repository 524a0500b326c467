/*
 * Checks how a surface hit is resolved to a semantic material and which pooled effect or sound it
 * then sets off. A hit on a mesh is looked up by texture coordinate first, then by the collider's
 * physics material, and ends at Default; a hit on a box skips the first step. MakeManager builds
 * the manager under test, MakeMeshWall and CastAt produce hits at chosen texture coordinates, and
 * Bouncer passes on real collisions. The manager is a singleton reached through Instance, so the
 * first one awake in a test is the one that serves.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Tests.Damage;

public class SemanticMaterialTests : DamageTest
{
    /// <summary>
    /// The same instance goes into the Metal record and onto the colliders under test, which lets a
    /// hit on them resolve to Metal.
    /// </summary>
    private readonly PhysicMaterial m_Metal = new("Metal");

    /// <summary>A manager with one record per id; Metal and Body carry physics materials, Body the shipped blood effect.</summary>
    private SemanticMaterialManager MakeManager(Action<SemanticMaterial[]>? edit = null)
    {
        var mats = new SemanticMaterial[10];
        // A record's index equals its id, so the casts from id to index here and in the edit
        // callbacks find the right record.
        for (var i = 0; i < mats.Length; i++) mats[i] = new SemanticMaterial((E_SemanticMaterialID)i);
        mats[(int)E_SemanticMaterialID.Metal].m_PhyMaterial = m_Metal;
        mats[(int)E_SemanticMaterialID.Body].m_PhyMaterial = new PhysicMaterial("Body");
        mats[(int)E_SemanticMaterialID.Body].m_ProjectileImpact.m_Gfx = Resources.Load<GameObject>("Particles/ImpactBody");
        edit?.Invoke(mats);
        var go = new GameObject("Materials");
        // The object stays inactive while the component is added and its records are assigned, so
        // the manager wakes only at SetActive(true), with the edited materials in place. Woken
        // earlier, it would build its pools without them.
        go.SetActive(false);
        var m = go.AddComponent<SemanticMaterialManager>();
        m.m_Materials = mats;
        go.SetActive(true);
        return m;
    }

    /// <summary>A double-sided square across x and y in -1..1 at z = 2, its texture coordinates running 0..1 with x and y.</summary>
    private static MeshCollider MakeMeshWall(PhysicMaterial? pm)
    {
        var go = new GameObject("Wall");
        var mc = go.AddComponent<MeshCollider>();
        var v = new[] { new Vector3(-1, -1, 2), new Vector3(1, -1, 2), new Vector3(1, 1, 2), new Vector3(-1, 1, 2) };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // Both triangles are listed a second time with reversed winding, so a ray hits the wall
        // from either side.
        mc.SetMesh(v, new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, uv);
        mc.sharedMaterial = pm;
        return mc;
    }

    private static RaycastHit CastAt(Vector2 uv)
    {
        // Inverts the wall's mapping of 0..1 onto -1..1: a coordinate of (0.9, 0.3) starts the ray
        // at x = 0.8, y = -0.4. The ray runs from z = 0 to the wall at z = 2, well inside its 10
        // m.
        var origin = new Vector3(uv.X * 2f - 1f, uv.Y * 2f - 1f, 0f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 10f));
        return hit;
    }

    /// <summary>
    /// The cases fit a table of four columns and two rows over the upper half of the texture:
    /// Concrete, Ceramic, Wood, Fabric above Glass, Metal, Paper, Water. A u of exactly 0.5 still
    /// belongs to the left cell (Metal), v = 0.5 is inside while 0.49 is not, and coordinates
    /// outside 0..1 give null.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, E_SemanticMaterialID.Fabric)]
    [InlineData(0f, 0.5f, E_SemanticMaterialID.Glass)]
    [InlineData(0f, 1f, E_SemanticMaterialID.Concrete)]
    [InlineData(0.3f, 0.8f, E_SemanticMaterialID.Ceramic)]
    [InlineData(0.6f, 0.76f, E_SemanticMaterialID.Wood)]
    [InlineData(0.26f, 0.6f, E_SemanticMaterialID.Metal)]
    [InlineData(0.55f, 0.51f, E_SemanticMaterialID.Paper)]
    [InlineData(0.5f, 0.51f, E_SemanticMaterialID.Metal)]
    [InlineData(0.99f, 0.7f, E_SemanticMaterialID.Water)]
    [InlineData(0.5f, 0.49f, null)]
    [InlineData(0f, 0f, null)]
    [InlineData(1.01f, 0.9f, null)]
    [InlineData(0.5f, -0.01f, null)]
    public void A_texture_coordinate_selects_its_cell_of_the_table(float u, float v, E_SemanticMaterialID? expected)
    {
        var m = MakeManager();
        Assert.Equal(expected, m.GetMaterial(new Vector2(u, v))?.ID);
    }

    [Theory]
    [InlineData("mesh", 0.9f, 0.9f, true, E_SemanticMaterialID.Fabric)]
    [InlineData("mesh", 0.5f, 0.3f, true, E_SemanticMaterialID.Metal)]
    [InlineData("mesh", 0.5f, 0.3f, false, E_SemanticMaterialID.Default)]
    [InlineData("box", 0.9f, 0.9f, true, E_SemanticMaterialID.Metal)]
    [InlineData("box", 0.9f, 0.9f, false, E_SemanticMaterialID.Default)]
    public void A_hit_uses_the_table_only_on_meshes_then_the_physics_material(string kind, float u, float v, bool metal, E_SemanticMaterialID expected)
    {
        var m = MakeManager();
        var pm = metal ? m_Metal : null;
        if (kind == "mesh") MakeMeshWall(pm);
        else MakeBox("Wall", new Vector3(0f, 0f, 2.1f), new Vector3(4f, 4f, 0.2f)).sharedMaterial = pm;

        Assert.Equal(expected, m.GetMaterial(CastAt(new Vector2(u, v)))!.ID);
    }

    [Theory]
    [InlineData(true, "ImpactBody")]
    [InlineData(false, "ImpactBodyDisabled")]
    public void A_body_hit_shows_the_blood_free_variant_while_blood_is_off(bool blood, string template)
    {
        var m = MakeManager();
        MakeBox("Zombie", new Vector3(0f, 0f, 2.1f), new Vector3(4f, 4f, 0.2f)).sharedMaterial = m.GetMaterial(E_SemanticMaterialID.Body)!.m_PhyMaterial;
        // The option is static and outlives the test, so it is saved here and put back in the
        // finally block even when the spawn throws.
        var was = GuiOptions.ShowBlood;
        GuiOptions.ShowBlood = blood;
        try
        {
            m.SpawnProjectileImpactEffect(0, CastAt(new Vector2(0.5f, 0.5f)));
        }
        finally
        {
            GuiOptions.ShowBlood = was;
        }

        Assert.Equal(1, m.RunningEffects);
        var active = EngineObject.FindObjectsOfType<ParticleSystem>();
        Assert.Single(active);
        Assert.StartsWith(template, active[0].name);
        // "ImpactBodyDisabled" also starts with "ImpactBody", so the prefix check alone would
        // accept the wrong variant while blood is on.
        Assert.Equal(blood, !active[0].name.Contains("Disabled"));
    }

    [Fact]
    public void Materials_with_one_template_share_a_pool_sized_by_the_larger_expectation()
    {
        var sparks = Resources.Load<GameObject>("Particles/ImpactMetal");
        var m = MakeManager(mats =>
        {
            mats[(int)E_SemanticMaterialID.Metal].m_ProjectileImpact.m_Gfx = sparks;
            mats[(int)E_SemanticMaterialID.Metal].m_ProjectileImpact.m_ExpectedNum = 3;
            mats[(int)E_SemanticMaterialID.Ceramic].m_ProjectileImpact.m_Gfx = sparks;
            mats[(int)E_SemanticMaterialID.Ceramic].m_ProjectileImpact.m_ExpectedNum = 7;
        });

        var metal = m.GetMaterial(E_SemanticMaterialID.Metal)!.m_ProjectileImpact.m_GfxCache;
        Assert.Same(metal, m.GetMaterial(E_SemanticMaterialID.Ceramic)!.m_ProjectileImpact.m_GfxCache);
        Assert.Equal(7, metal!.CacheSize);
        // One cache is shared by Metal and Ceramic; the other belongs to the Body effect that
        // MakeManager sets.
        Assert.Equal(2, m.ImpactCaches.Count);
    }

    [Fact]
    public void An_effect_goes_back_when_its_particles_die_and_a_looping_one_after_six_seconds()
    {
        var looping = new GameObject("Smoulder");
        var ps = looping.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = false;
        // Kept inactive because it serves only as the template; the pool's copies are what run.
        looping.SetActive(false);
        var m = MakeManager(mats =>
        {
            mats[(int)E_SemanticMaterialID.Wood].m_ProjectileImpact.m_Gfx = looping;
            mats[(int)E_SemanticMaterialID.Water].m_ProjectileImpact.m_Gfx = Resources.Load<GameObject>("Particles/ImpactWater");
        });
        var wood = m.GetMaterial(E_SemanticMaterialID.Wood)!.m_ProjectileImpact.m_GfxCache!;
        var water = m.GetMaterial(E_SemanticMaterialID.Water)!.m_ProjectileImpact.m_GfxCache!;

        m.SpawnEffect(wood, null, Vector3.Zero, Vector3.UnitY);
        m.SpawnImpactEffect(Vector3.Zero, Vector3.UnitY, E_SemanticMaterialID.Water);
        m.SpawnImpactEffect(Vector3.Zero, Vector3.UnitY, E_SemanticMaterialID.Wood);
        // Three calls leave two running effects, so not every call adds one. After Water's
        // particles die, a single looping Wood effect remains.
        Assert.Equal(2, m.RunningEffects);

        Host.Run(60);
        Assert.Equal(1, m.RunningEffects);
        Assert.Equal(water.CacheSize, water.GetFreeNum());
        // At 60 frames a second this reaches 300 frames, or five seconds, with the loop still
        // running. The next 65 frames pass the six-second limit with five frames to spare.
        Host.Run(60 * 4);
        Assert.Equal(1, m.RunningEffects);
        Host.Run(60 + 5);
        Assert.Equal(0, m.RunningEffects);
        Assert.Equal(wood.CacheSize, wood.GetFreeNum());
    }

    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(1f, true)]
    public void A_bounce_sounds_the_surface_it_hits_unless_slower_than_one_metre_a_second(float height, bool heard)
    {
        var m = MakeManager(mats => mats[(int)E_SemanticMaterialID.Metal].m_GrenadeImpacts = new() { Resources.Load<AudioClip>("sounds/impacts/BounceMetal") });
        // Playing a sound moves the shared audio source to the contact, so parking it far away
        // turns its position into the sign of whether anything was heard.
        var far = new Vector3(100f, 100f, 100f);
        m.Audio!.transform.position = far;
        MakeBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f)).sharedMaterial = m_Metal;
        var ball = new GameObject("Grenade");
        // The floor's top is at y = 0 and the radius is 0.1, so the ball drops exactly the given
        // height. At standard gravity 0.02 m gives about 0.6 m/s, under the limit, and 1 m about
        // 4.4 m/s.
        ball.transform.position = new Vector3(0f, 0.1f + height, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Bouncer>();

        Assert.True(Host.RunUntil(() => Bouncer.Contacts > 0, 300));

        var at = m.Audio.transform.position;
        Assert.Equal(heard, at != far);
        if (heard) Assert.InRange(at.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// Hands each collision to the manager as a game object would. The counter is static so the
    /// test can poll it, and Awake clears what an earlier case left.
    /// </summary>
    private sealed class Bouncer : Behaviour
    {
        public static int Contacts;

        private void Awake() => Contacts = 0;

        private void OnCollisionEnter(Collision c)
        {
            Contacts++;
            SemanticMaterialManager.Instance!.SpawnImpactEffect(c);
        }
    }

    [Fact]
    public void A_second_manager_stays_inert()
    {
        var first = MakeManager();
        var second = MakeManager();

        Assert.Same(first, SemanticMaterialManager.Instance);
        // The audio source is created only by the manager that became Instance, so its absence
        // shows that the second one set nothing up.
        Assert.Null(second.Audio);
        Assert.Equal(AudioRolloffMode.Linear, first.Audio!.rolloffMode);
        Assert.Equal(20f, first.Audio.maxDistance);
    }
}
