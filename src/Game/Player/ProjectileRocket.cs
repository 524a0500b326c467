/*
 * Flies a rocket that turns towards its target at a limited rate and sets off a pooled explosion
 * where it hits. ProjectileUpdate steers, then sweeps the step ahead; OnCollisionEnter is the
 * second way to a hit, through the physics engine. Both set Hit, which stops further updates and
 * makes IsFinished true, and both place the transform before calling Explode, which reads it.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Player;

/// <summary>A homing rocket that explodes on the first solid contact; no pool serves it, only a placed template.</summary>
public class ProjectileRocket : Projectile
{
    public GameObject? m_Explosion;
    public Vector3 m_ExplosionOffset = Vector3.Zero;
    [NonSerialized] public AgentHuman? m_Target;
    public float m_AngularSpeed = 90f;
    [NonSerialized] public bool Hit;

    public override void ProjectileInit(Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        base.ProjectileInit(pos, dir, settings);
        Hit = false;
        if (GetComponent<Rigidbody>() is { } body) body.detectCollisions = true;
        // A rocket fired without an agent homes on the player; with one, the target is not touched
        // here.
        if (settings.Agent is null) m_Target = Player.Instance?.Owner;
    }

    public override void ProjectileUpdate(float deltaTime)
    {
        if (Hit) return;
        if (m_Target is { } target && target)
        {
            var to = target.ChestPosition - Xform.position;
            if (to.LengthSquared() > 1e-10f)
            {
                var wanted = QuaternionUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                // At 90 degrees a second, a 0.05 s frame turns the rocket by at most 4.5 degrees,
                // so it comes round to a target at its side in a curve.
                Xform.rotation = QuaternionUtil.RotateTowards(Xform.rotation, wanted, m_AngularSpeed * Time.deltaTime);
            }
        }
        var f = Xform.forward;
        var dist = Speed * deltaTime;
        var e = Xform.position + f * dist;
        var hits = HitDetection.SphereCast(Xform.position, 0.1f, f, dist, ProjectileBullet.ShotLayers);
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (Settings?.IgnoreTransform is { } ignore && ReferenceEquals(hit.data.transform, ignore)) continue;
            Xform.position = hit.data.point;
            // Triggers are told of the hit but do not stop the rocket. The move to their hit point
            // is temporary: after the loop the position becomes the end of the step or the solid
            // hit.
            if (hit.data.collider.isTrigger)
            {
                hit.data.transform.SendMessage("OnProjectileHit", this, SendMessageOptions.DontRequireReceiver);
                continue;
            }
            Hit = true;
            Explode();
            e = hit.data.point;
            break;
        }
        Xform.position = e;
    }

    private void OnCollisionEnter(Collision collision)
    {
        Hit = true;
        if (collision.contacts.Length > 0) Xform.position = collision.contacts[0].point;
        Explode();
    }

    private void Explode()
    {
        // Without a template there is no blast, yet Hit is already set, so the rocket still ends.
        if (m_Explosion is null) return;
        var e = Mission.Instance?.ExplosionCache.Get(m_Explosion.GetComponent<Explosion>(), Xform.position + m_ExplosionOffset, Xform.rotation);
        LastExplosion = e;
        if (e is null) return;
        // the blast's kills are the shooter's
        e.causer = Settings?.Agent;
        e.damage = Damage();
    }

    /// <summary>The blast of the last hit, while its pooled explosion is not yet used again.</summary>
    [NonSerialized] public Explosion? LastExplosion;

    public override bool IsFinished() => Hit;

    public override void ProjectileDeinit()
    {
        if (GetComponent<Rigidbody>() is { } body) body.detectCollisions = true;
    }
}
