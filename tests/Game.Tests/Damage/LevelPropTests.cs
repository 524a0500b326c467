/*
 * Checks props that react to hits: switches, targets, staged looks, breakable and explosive
 * objects, debris and a crate to carry. Most tests build a prop on an inactive object, activate
 * it, then call its hit handlers directly with a projectile that only carries damage and a
 * shooter. Effects that take time, such as game events, sounds, blasts and fades, are checked
 * after stepping the host. The props differ in when they give way, at zero health or only below
 * it, so many damage numbers sit exactly on that edge.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core.Level;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>Switches, targets, versions and props that break or explode, in a level with a mission and game events.</summary>
public class LevelPropTests : LevelTest
{
    /// <summary>
    /// These are the names of the game events that the tests read or set through the blackboard.
    /// </summary>
    public LevelPropTests() : base("Gate", "Lights", "Armed") { }

    /// <summary>
    /// Stands still and always counts as finished, so a hit depends only on the settings that Shot
    /// gives it.
    /// </summary>
    private sealed class FixedProjectile : Projectile
    {
        public override void ProjectileUpdate(float deltaTime) { }
        public override void ProjectileDeinit() { }
        public override bool IsFinished() => true;
    }

    /// <summary>
    /// The shot is never fired. Tests hand it straight to a hit handler, which leaves aim, speed
    /// and physics out of the result.
    /// </summary>
    private static Projectile Shot(float damage, AgentHuman? shooter = null)
    {
        var p = new GameObject("Shot").AddComponent<FixedProjectile>();
        p.Settings = new ProjectileInitSettings { Damage = damage, Agent = shooter };
        return p;
    }

    private GameEvents.E_State State(string name) => Blackboard.GameEvents.GetState(name);

    /// <summary>
    /// Adding a component to an active object runs its Awake at once, before any field could be
    /// set. Here the object is switched off first, so Awake sees the values and sibling components
    /// that setup provides.
    /// </summary>
    private static T Inactive<T>(string name, Action<T> setup) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_switch_shot_out_sends_its_events_is_unhittable_for_its_delay_and_re_arms_in_the_other_state()
    {
        var sw = Inactive<DamageSwitch>("Switch", s =>
        {
            s.gameObject.AddComponent<BoxCollider>();
            s.MaxHealth = 10f;
            s.SwitchDelay = 0.5f;
            s.SetGameEventsOff.Add(new GameEvent("Lights", GameEvents.E_State.True, 0f));
            s.SetGameEventsOn.Add(new GameEvent("Gate", GameEvents.E_State.True, 0f));
        });
        Host.Run(1);

        sw.OnProjectileHit(Shot(4f));
        Assert.Equal(6f, sw.Health);
        Assert.True(sw.Collider!.enabled);

        // The first shot left 6 points, so 12 is more than enough. The collider goes off within
        // the call, which keeps further shots away during the delay.
        sw.OnProjectileHit(Shot(12f));
        Assert.False(sw.Collider.enabled);
        Assert.Equal(DamageSwitch.E_State.On, sw.State);   // the old state shows while it waits
        // Leaving the On state sends the "off" list, so Lights changes and Gate does not. The
        // events have no delay of their own, and two frames are enough for them to arrive.
        Host.Run(2);
        Assert.Equal(GameEvents.E_State.True, State("Lights"));
        Assert.Equal(GameEvents.E_State.False, State("Gate"));
        Assert.True(Host.RunUntil(() => sw.Collider.enabled, 60));
        Assert.Equal(DamageSwitch.E_State.Off, sw.State);
        Assert.Equal(10f, sw.Health);

        // shot out again from Off it sends the "on" list; Reset brings back the default state mid-wait
        sw.OnProjectileHit(Shot(20f));
        Host.Run(2);
        Assert.Equal(GameEvents.E_State.True, State("Gate"));
        // The first wait ended within 60 frames, so a pending one would have ended here too and
        // switched the collider back on. That it stays off shows that Reset cancelled the wait.
        sw.Reset();
        Host.Run(60);
        Assert.Equal(DamageSwitch.E_State.On, sw.State);
        Assert.False(sw.Collider.enabled);   // the collider is left as it was
    }

    [Fact]
    public void A_target_lives_only_while_its_events_hold_and_once_shot_away_sets_its_events_and_hides()
    {
        var icon = new GameObject("Icon");
        var target = Inactive<DamageEvent>("Target", t =>
        {
            t.MaxHealth = 5f;
            t.Icon = icon;
            t.OnGameEvents.Add(new OnGameEvent("Armed", GameEvents.E_State.True));
            t.GameEvents.Add(new GameEvent("Gate", GameEvents.E_State.True, 0f));
        });
        Host.Run(1);
        // Armed has not been set to true yet, so Enable leaves both the target and its icon
        // hidden, and the hit below must cost no health.
        target.Enable();
        Assert.False(target.gameObject.activeSelf);
        Assert.False(icon.activeSelf);
        target.OnProjectileHit(Shot(50f));
        Assert.Equal(5f, target.Health);

        // The target reacts inside the Update call, with no frame needed.
        Blackboard.GameEvents.Update("Armed", GameEvents.E_State.True);
        Assert.True(target.gameObject.activeSelf);
        Assert.False(icon.activeSelf);   // only Enable shows the icon
        target.Enable();
        Assert.True(icon.activeSelf);

        // The shots take 5 to 2 and then to exactly 0, and this kind of target is gone at zero.
        target.OnProjectileHit(Shot(3f));
        Assert.True(target.gameObject.activeSelf);
        target.OnProjectileHit(Shot(2f));
        Assert.False(target.gameObject.activeSelf);
        Assert.False(icon.activeSelf);
        Host.Run(2);
        Assert.Equal(GameEvents.E_State.True, State("Gate"));
    }

    /// <summary>
    /// Makes one look per health value, parented to the prop, and returns the looks so that tests
    /// can see which one is active. The prop is left without Enable, so no look shows at first.
    /// </summary>
    private static (DamageVersions Versions, GameObject[] Looks) Versions(params float[] healths)
    {
        var looks = new List<GameObject>();
        var v = Inactive<DamageVersions>("Car", d =>
        {
            d.gameObject.AddComponent<AudioSource>();
            for (var i = 0; i < healths.Length; i++)
            {
                var look = new GameObject("Look" + i);
                look.transform.SetParent(d.transform, false);
                looks.Add(look);
                d.Versions.Add(new DamageVersions.Version { MaxHealth = healths[i], GameObjects = { look } });
            }
        });
        return (v, looks.ToArray());
    }

    [Fact]
    public void Versions_step_at_their_thresholds_a_zombies_shot_counts_double_and_the_last_takes_nothing()
    {
        var (v, looks) = Versions(30f, 20f, 5f);
        Assert.All(looks, l => Assert.False(l.activeSelf));
        v.Enable();
        Assert.True(looks[0].activeSelf);
        var zone = v.gameObject.AddComponent<HitZone>();

        var zombie = new GameObject("Z").AddComponent<AgentHuman>();
        // The zombie's 10 counts as 20 and leaves 10 of the first version's 30. The next shot has
        // no shooter and counts once, which brings the health to exactly 0 and moves on to the
        // second look.
        v.OnHitZoneProjectileHit(zone, Shot(10f, zombie));
        Assert.Equal(10f, v.Versions[0].Health);
        v.OnHitZoneProjectileHit(zone, Shot(10f));
        Assert.Equal(1, v.CurrentVersion);
        Assert.False(looks[0].activeSelf);
        Assert.True(looks[1].activeSelf);

        // hidden and shown again: the same look with full health
        v.OnHitZoneRangeDamage(zone, null, 5f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Explosion);
        v.Disable();
        Assert.False(looks[1].activeSelf);
        v.Enable();
        Assert.True(looks[1].activeSelf);
        Assert.Equal(20f, v.Versions[1].Health);

        // Melee damage must have no effect, even at five times the version's health. The blast of
        // exactly 20 that follows does bring the next version.
        v.OnHitZoneMeleeDamage(zone, new MeleeDamageData { Damage = 100f });
        Assert.Equal(1, v.CurrentVersion);
        v.OnHitZoneRangeDamage(zone, null, 20f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Explosion);
        Assert.Equal(2, v.CurrentVersion);
        v.OnHitZoneProjectileHit(zone, Shot(100f));
        Assert.Equal(5f, v.Versions[2].Health);

        // Reset returns to the first version but shows nothing; a look appears again only after
        // Enable.
        v.Reset();
        Assert.Equal(0, v.CurrentVersion);
        Assert.All(looks, l => Assert.False(l.activeSelf));
    }

    [Fact]
    public void Props_with_one_health_number_break_only_below_zero()
    {
        var prop = new GameObject("Crate").AddComponent<DestroyObject>();
        prop.gameObject.AddComponent<BoxCollider>();
        Host.Run(1);
        // The starting health is 10, so this hit brings it to exactly 0 and the prop still stands.
        // The extra 0.01 pushes it below zero and breaks it.
        prop.OnProjectileHit(Shot(10f));
        Assert.True(prop.IsActive);
        prop.OnReceiveRangeDamage(null, 0.01f, Vector3.Zero, E_WeaponType.Explosion);
        Assert.False(prop.IsActive);
        Assert.False(prop.GetComponent<Collider>()!.enabled);
        prop.Reset();
        Assert.True(prop.IsActive);
        Assert.Equal(10f, prop.Health);
        Assert.True(prop.GetComponent<Collider>()!.enabled);

        var vase = Inactive<HitObject>("Vase", h => h.Health = 5f);
        vase.OnProjectileHit(Shot(5f));
        Assert.True(vase.IsActive);
        // The vase was at 0 after the first shot, and this one takes it to -1. That value must not
        // change when the next 100 arrives.
        vase.OnProjectileHit(Shot(1f));
        Assert.False(vase.IsActive);
        vase.OnProjectileHit(Shot(100f));
        Assert.Equal(-1f, vase.Health);   // broken: further hits ignored
        vase.Reset();
        Assert.True(vase.IsActive);

        // With no health at all the glass still starts whole, and even the smallest hit takes it
        // below zero.
        var glass = Inactive<HitObject>("Glass", h => h.Health = 0f);
        glass.OnProjectileHit(Shot(0.1f));
        Assert.False(glass.IsActive);
    }

    [Fact]
    public void A_breakable_prop_plays_its_sounds_after_their_delay_for_their_life()
    {
        var sound = new GameObject("Crash").AddComponent<AudioSource>();
        sound.playOnAwake = false;
        // The clip lasts five seconds, far longer than the 0.3 second life, so when the sound
        // stops it is the life that ended it and not the clip.
        sound.clip = AudioClip.Create("crash", 44100 * 5, 1, 44100, false);
        var anchor = new GameObject("Anchor").transform;
        var vase = Inactive<HitObject>("Vase", h => h.Sounds = new[] { new BreakableObject.InteractionSound { Audio = sound, Delay = 0.2f, Life = 0.3f, Parent = anchor } });
        vase.OnProjectileHit(Shot(1f));
        // The sound moves to its new parent straight away, ahead of the delay, so it no longer
        // hangs on the prop that breaks.
        Assert.Same(anchor, sound.transform.parent);
        vase.gameObject.SetActive(false);   // the routines run on the mission
        Assert.False(sound.isPlaying);
        Assert.True(Host.RunUntil(() => sound.isPlaying, 30));
        Assert.True(Host.RunUntil(() => !sound.isPlaying, 40));
    }

    /// <summary>
    /// The intact child carries the collider and the hit zone, so hits and blasts reach the barrel
    /// through it. Exploding hides that child and shows the debris, which also removes the shape
    /// that could be hit.
    /// </summary>
    private ExplodableObject Barrel(string name, Vector3 at, Explosion blast, float hitPoints = 100f)
    {
        return Inactive<ExplodableObject>(name, e =>
        {
            e.transform.position = at;
            e.m_HitPoints = hitPoints;
            e.m_Explosion = blast;
            e.m_ExplosionDamage = 80f;
            var intact = new GameObject("Intact");
            intact.transform.SetParent(e.transform, false);
            intact.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, 0.6f);
            intact.AddComponent<HitZone>();
            var debris = new GameObject("Debris");
            debris.transform.SetParent(e.transform, false);
            debris.SetActive(false);
            e.m_HideObjects.Add(intact);
            e.m_ShowObjects.Add(debris);
        });
    }

    [Fact]
    public void An_explodable_prop_explodes_once_and_its_blast_sets_off_a_neighbour()
    {
        var template = Resources.Load<Explosion>("Explosions/ExplosionSmall")!;
        Mission.ExplosionCache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = template, m_InitialCacheSize = 2 });
        Mission.ExplosionCache.Init();
        var a = Barrel("A", new Vector3(0f, 0.5f, 0f), template);
        // The neighbour stands 1.5 away with only 50 points against a blast damage of 80, while
        // the third barrel at 20 must stay untouched.
        var b = Barrel("B", new Vector3(1.5f, 0.5f, 0f), template, 50f);
        var far = Barrel("Far", new Vector3(20f, 0.5f, 0f), template);
        Host.Run(1);

        var zone = a.m_HideObjects[0].GetComponent<HitZone>()!;
        // The zone doubles the shot's 50 to 100, exactly the barrel's hit points, so reaching zero
        // is enough to set it off.
        zone.DamageModifier = 2f;
        var shot = Shot(50f);
        zone.OnProjectileHit(shot);
        Assert.True(a.Exploded);
        Assert.True(shot.hitProcessed);
        Assert.False(a.m_HideObjects[0].activeSelf);
        Assert.True(a.m_ShowObjects[0].activeSelf);
        // A second hit on the exploded barrel must be left unprocessed, which shows that it does
        // not go off twice.
        var again = Shot(50f);
        zone.OnProjectileHit(again);
        Assert.False(again.hitProcessed);

        // The explosion itself happens within the hit, but its blast needs some frames to reach
        // the neighbour.
        Host.Run(3);
        Assert.True(b.Exploded);
        Assert.False(far.Exploded);

        // Reset restores the hit points as well as both object lists, so the intact shape is back
        // and the debris is hidden.
        a.Reset();
        Assert.Equal(100f, a.m_HitPoints);
        Assert.True(a.m_HideObjects[0].activeSelf);
        Assert.False(a.m_ShowObjects[0].activeSelf);
    }

    [Fact]
    public void A_debris_piece_fades_after_half_a_second_at_rest_and_is_gone_a_second_later()
    {
        // The piece is given no Rigidbody here, so nothing moves it and its time at rest counts
        // from the start.
        var piece = Inactive<ExplodableObjectPart>("Piece", p =>
        {
            var mr = p.gameObject.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material(Shader.Find("Transparent/Diffuse"));
            p.gameObject.AddComponent<BoxCollider>();
        });
        var start = Time.time;
        Assert.True(Host.RunUntil(() => piece.Fading, 120));
        // The upper bounds leave room for frame steps. The fade starts at 0.5 seconds, takes the
        // collider away, and ends a second later with an alpha of 0 and the object switched off.
        Assert.InRange(Time.time - start, 0.5f, 0.6f);
        Assert.False(piece.GetComponent<Collider>()!.enabled);
        Assert.True(Host.RunUntil(() => !piece.gameObject.activeSelf, 120));
        Assert.InRange(Time.time - start, 1.5f, 1.65f);
        Assert.Equal(0f, piece.GetComponent<Renderer>()!.material!.GetFloat("_Alpha"), 3);
    }

    [Fact]
    public void A_debris_piece_plays_at_most_three_impact_sounds_none_soon_after_launch_and_spaced_out()
    {
        // falling the whole time, so it never comes to rest and fades
        var piece = Inactive<ExplodableObjectPart>("Piece", p =>
        {
            p.gameObject.AddComponent<Rigidbody>();
            p.m_HitSounds = new[] { AudioClip.Create("tock", 4410, 1, 44100, false) };
        });
        // This is a speed of 2 straight into a surface that faces up. Reversed, it leaves the
        // surface, and at a tenth it is only 0.2 and too weak to be heard.
        var into = new Vector3(0f, -2f, 0f);
        var up = Vector3.UnitY;
        var start = Time.time;
        var times = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            // The two calls that must be refused come first in each frame, so they would show up
            // as failures or use up a sound if they were accepted.
            Assert.False(piece.TryImpactSound(-into, up, 0.3f));        // moving away from the surface
            Assert.False(piece.TryImpactSound(into * 0.1f, up, 0.3f));  // too soft
            if (piece.TryImpactSound(into, up, 0.3f)) times.Add(Time.time - start);
            Host.Frame();
        }
        // A good impact is offered in all 120 frames, so the limits alone decide the result:
        // nothing in the first 0.2 seconds, at least 0.3 between sounds, and three in total. The
        // small tolerance absorbs float rounding.
        Assert.Equal(3, times.Count);
        Assert.True(times[0] >= 0.2f - 1e-4f);
        Assert.True(times[1] - times[0] >= 0.3f - 1e-4f);
        Assert.True(times[2] - times[1] >= 0.3f - 1e-4f);
    }

    [Fact]
    public void The_carried_crate_template_delivered_by_the_player_completes_the_carry_objective()
    {
        var gameplay = Child<GameFlowSupport>("Gameplay").gameObject;
        // The objective and the crate both sit under the gameplay object, which is how this test
        // brings them together.
        var objective = Child<GameFlowObjective>("Objective", gameplay);
        objective.m_Objective = GameFlowObjective.ObjectiveType.CarryObject;
        var r = Child<Recorder>("R");
        Wire(objective, "Success", Action(r, "Text", 0f, "Success"));
        var crate = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Effects/CarryCrate")!);
        crate.transform.SetParent(gameplay.transform, true);
        crate.transform.position = new Vector3(0f, 0f, 0f);
        var carried = crate.GetComponent<CarryCVObject>()!;
        Host.Run(2);
        // The crate is not activated by hand: activating the objective has to do it, which the
        // next check confirms.
        objective.Activate();
        Assert.True(carried.IsActive);

        var player = new GameObject("Player") { tag = "Player" };
        player.AddComponent<CharacterController>();
        Rotmarch.Game.Player.Player.Instance = player.AddComponent<ComponentPlayer>();
        // The player is moved straight onto each trigger, and the three frames that follow give
        // the overlap time to be noticed. Pick-up must come first, since the crate has to be
        // PICKED before it can be put down.
        player.transform.position = carried.m_PickUpTrigger!.transform.position;
        Host.Run(3);
        Assert.Equal(CarryCVObject.State.PICKED, carried.m_State);
        player.transform.position = carried.m_PutDownTrigger!.transform.position;
        Host.Run(3);
        Assert.Equal(CarryCVObject.State.FINISHED, carried.m_State);
        Assert.Contains("R.Text(Success)", Recorder.Calls);
    }

    [Fact]
    public void The_prop_templates_load_and_run_without_errors()
    {
        var errors = new List<string>();
        // Warnings count as failures too, so a template with a missing reference that is merely
        // reported would still fail the test.
        Debug.LogCallback cb = (text, _, type) => { if (type is LogType.Error or LogType.Exception or LogType.Warning) errors.Add(text); };
        Debug.logMessageReceived += cb;
        try
        {
            foreach (var name in new[] { "ExplodableBarrel", "BreakableCrate", "CarryCrate", "AwardMoney", "MountedGun" })
                Assert.NotNull(EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Effects/" + name)!));
            // Ten frames are run so that problems in starting and updating are caught, not only
            // those raised while instantiating.
            Host.Run(10);
        }
        finally { Debug.logMessageReceived -= cb; }
        Assert.Empty(errors);
    }
}
