using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

public enum E_SemanticMaterialID
{
    Default = 0,
    Body = 1,
    Ceramic = 2,
    Concrete = 3,
    Fabric = 4,
    Glass = 5,
    Metal = 6,
    Paper = 7,
    Water = 8,
    Wood = 9,
}

/// <summary>
/// What one surface material shows and plays. The clip lists start with one empty entry, so a record nobody
/// filled in picks it and stays silent.
/// </summary>
[Serializable]
public class SemanticMaterial
{
    [Serializable]
    public class ProjectileImpact
    {
        public List<AudioClip?> m_Sfx = new() { null };
        public GameObject? m_Gfx;
        public int m_ExpectedNum = 8;

        [NonSerialized] public ResourceCache? m_GfxCache;
    }

    public E_SemanticMaterialID m_ID;
    public PhysicMaterial? m_PhyMaterial;
    public ProjectileImpact m_ProjectileImpact = new();
    public List<AudioClip?> m_GrenadeImpacts = new() { null };
    public AudioClip? m_GadgetsSticking;
    public List<AudioClip?> m_PlayerFootsteps = new() { null };

    public SemanticMaterial()
    {
    }

    public SemanticMaterial(E_SemanticMaterialID id) => m_ID = id;

    public E_SemanticMaterialID ID => m_ID;

    /// <summary>Every projectile type shares one impact description per material.</summary>
    public ProjectileImpact GetProjectileImpactData(int projType) => m_ProjectileImpact;
}

public partial class SemanticMaterialManager
{
    /// <summary>One running impact effect: a pooled copy and its emitters, returned when they die or after six seconds.</summary>
    public sealed class Effect
    {
        public const float MAX_DURATION = 6f;

        private static Quaternion m_TempQuat;
        private static readonly List<ParticleSystem> s_Scratch = new();
        // weak: a level's pooled copies go with the level
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, ParticleSystem[]> s_EmittersOf = new();
        private static readonly Stack<Effect> s_Free = new();

        private ResourceCache m_Cache = null!;
        private GameObject m_Object = null!;
        private float m_AbortTime;
        private ParticleSystem[] m_Emitters = Array.Empty<ParticleSystem>();

        public GameObject Object => m_Object;

        public static Effect? Spawn(ResourceCache cache, Vector3 pos, Vector3 dir)
        {
            var copy = cache.Get();
            if (copy is null) return null;
            // a pooled copy keeps its emitters and a finished record is taken again, so an impact allocates nothing
            var emitters = EmittersOf(copy);
            var e = s_Free.Count > 0 ? s_Free.Pop() : new Effect();
            e.m_Cache = cache;
            e.m_Object = copy;
            e.m_AbortTime = LevelTime + MAX_DURATION;
            e.m_Emitters = emitters;
            m_TempQuat = QuaternionUtil.LookRotation(dir, Vector3.UnitY);
            var t = copy.transform;
            t.rotation = m_TempQuat;
            t.position = pos;
            copy._SetActiveRecursively(true);
            for (var i = 0; i < e.m_Emitters.Length; i++) e.m_Emitters[i].Play(false);
            return e;
        }

        private static ParticleSystem[] EmittersOf(GameObject copy)
        {
            if (s_EmittersOf.TryGetValue(copy, out var emitters)) return emitters;
            copy.GetComponentsInChildren(true, s_Scratch);
            emitters = s_Scratch.ToArray();
            s_Scratch.Clear();
            s_EmittersOf.AddOrUpdate(copy, emitters);
            return emitters;
        }

        /// <summary>
        /// Finds the emitters of every copy a pool holds as it is made (the table grows as it meets new copies) and
        /// makes a record per copy, so the fight's first impacts on each copy allocate nothing; a pool that grows
        /// past its designer size meets its new copies at their first use.
        /// </summary>
        public static void Prepare(ResourceCache cache)
        {
            var copies = cache.FreeObjectsInOrder();
            foreach (var copy in copies) EmittersOf(copy);
            s_Prepared += copies.Length;
            while (s_Free.Count < s_Prepared) s_Free.Push(new Effect());
        }

        /// <summary>Records a level's pools asked for; the free records are kept across levels, made only up to this.</summary>
        private static int s_Prepared;

        /// <summary>A new level's pools start the count again: the last level's records stay free for them.</summary>
        public static void ForgetPrepared() => s_Prepared = 0;

        public bool IsActive()
        {
            if (LevelTime >= m_AbortTime) return false;
            for (var i = 0; i < m_Emitters.Length; i++)
                if (m_Emitters[i].IsAlive(false)) return true;
            return false;
        }

        public void ShutDown()
        {
            for (var i = 0; i < m_Emitters.Length; i++) m_Emitters[i].Stop(false);
            m_Object._SetActiveRecursively(false);
            m_Cache.Return(m_Object);
            m_Emitters = Array.Empty<ParticleSystem>();
            s_Free.Push(this);
        }
    }
}
