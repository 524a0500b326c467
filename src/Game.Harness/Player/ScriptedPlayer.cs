using System.Numerics;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>
/// The machine player of the headless game: it looks at the level as a player sees it (the zombies, the loads and
/// their targets, the level's route) and plays only through the desktop controls of the engine's scripted input:
/// the mouse turns and aims, the left button fires, W A S D walk, R reloads, 1-4 take a weapon, P throws the
/// selected gadget, 0 9 8 7 (or O to select, then P) set a device down or bind its wounds, E uses the level's
/// ammunition crate when the guns run low; it also picks up the ammunition boxes the zombies leave. The tests' journeys
/// and the app's play bench drive it with their own frame step.
/// With <see cref="Human"/> set it plays within a person's limits instead: it reacts late, turns no faster than a hand
/// moves the mouse, its aim settles over a few frames and it knows only the zombies it has seen or heard.
/// </summary>
public sealed class ScriptedPlayer
{
    private static ScriptedInput Script => ScriptedInput.Current;
    private readonly Action m_Step;
    private readonly List<Vector3> m_Stops = new();
    private Vector2 m_Mouse;
    private bool m_FireHeld;
    private int m_GadgetCooldown;
    private int m_SwitchCooldown;

    /// <summary>Closer than this the player walks backwards while it shoots.</summary>
    public float KeepAway = 4f;

    /// <summary>Aims at the head at every distance, not only up close: fewer rounds a kill where a level's rounds run short.</summary>
    public bool HeadFirst;

    /// <summary>A person's limits to play within; none plays as the machine, which knows every zombie and turns at once.</summary>
    public HumanLimits? Human;

    public ScriptedPlayer(Action step)
    {
        m_Step = step;
        var p = Input.mousePosition;
        m_Mouse = new Vector2(p.X, p.Y);
    }

    public static AgentHuman Agent => Player.Instance!.Owner!;

    /// <summary>The player's body while the level has one.</summary>
    private static AgentHuman? Body => Player.Instance is { } p && p ? p.Owner : null;

    /// <summary>The body's health when last seen alive, and whether it died; the level may be gone by the time it is read.</summary>
    public float HealthLeft { get; private set; }

    public bool Died { get; private set; }

    private void Watch()
    {
        var body = Body;
        if (body is null) return;
        if (body.IsAlive) HealthLeft = body.BlackBoard.Health;
        else { Died = true; HealthLeft = 0f; }
    }

    private static float DegreesPerPixel => PlayerControlsPC.MouseCameraControl.DegreesPerUnit(0.5f) / 10f;

    /// <summary>Moves the mouse by what turns the view onto the point; returns the larger of the two angles left.</summary>
    public float Aim(Vector3 point) => AimScaled(point, 1f);

    /// <summary>How far down (degrees) the view goes when the mouse asks for 25 degrees; the view is then levelled again.</summary>
    public float ProbeLookDown()
    {
        var cam = Camera.main!.transform;
        var down = 0f;
        for (var i = 0; i < 12; i++)
        {
            var f = cam.forward;
            Aim(cam.position + new Vector3(f.X, 0f, f.Z) * 4f - new Vector3(0f, 4f * MathF.Tan(25f * Mathf.Deg2Rad), 0f));
            m_Step();
            down = MathF.Max(down, -MathF.Asin(Math.Clamp(cam.forward.Y, -1f, 1f)) * Mathf.Rad2Deg);
        }
        for (var i = 0; i < 12; i++)
        {
            var f = cam.forward;
            Aim(cam.position + new Vector3(f.X, 0f, f.Z));
            m_Step();
        }
        return down;
    }

    /// <summary>Walks towards a point on the ground; false when the body has not come closer than <paramref name="within"/> in time.</summary>
    public bool WalkTo(Vector3 point, float within, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !WalkStep(point, within); i++) { }
        Release();
        m_Step();
        return Within(point, within);
    }

    /// <summary>One frame towards the point, W held; true (and no step) once there.</summary>
    private bool WalkStep(Vector3 point, float within)
    {
        if (Within(point, within)) return true;
        Aim(new Vector3(point.X, Agent.EyePosition.Y, point.Z));
        Script.SetKey(KeyCode.S, false);
        Script.SetKey(KeyCode.A, false);
        Script.SetKey(KeyCode.D, false);
        Script.SetKey(KeyCode.W, true);
        m_Step();
        return false;
    }

    private static bool Within(Vector3 point, float within)
    {
        var at = Agent.Position;
        return Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.X, point.Z)) <= within;
    }

    /// <summary>
    /// Walks to a point by the level's route (its zones' starts, in order, which lie on free ground between each
    /// other): along the route from the stop nearest the body to the stop nearest the point, then straight there.
    /// A zombie closer than <paramref name="fightWithin"/> is fought off first.
    /// </summary>
    public bool WalkRoute(IReadOnlyList<Vector3> route, Vector3 point, float within, float fightWithin, int maxFrames) =>
        WalkRoute(route, point, within, fightWithin, maxFrames, false);

    /// <summary>As above; <paramref name="backAway"/> walks back from a zombie closer than <see cref="KeepAway"/> while it fights.</summary>
    public bool WalkRoute(IReadOnlyList<Vector3> route, Vector3 point, float within, float fightWithin, int maxFrames, bool backAway)
    {
        var from = Nearest(route, Agent.Position);
        var to = Nearest(route, point);
        var step = from <= to ? 1 : -1;
        m_Stops.Clear();
        for (var i = from; i != to + step; i += step) m_Stops.Add(route[i]);
        m_Stops.Add(point);
        var frames = 0;
        for (var s = 0; s < m_Stops.Count; s++)
        {
            var reach = s == m_Stops.Count - 1 ? within : 1.5f;
            while (frames++ < maxFrames && Body is { IsAlive: true })
            {
                var z = Target(out var group);
                var near = z is null ? float.MaxValue : Vector3.Distance(z.Position, Agent.Position);
                if (HealFrame()) continue;
                // a pack is met standing while it is still a grenade's throw off; a lone zombie only once it is close;
                // with every gun dry there is nothing to meet them with, and the way on (or to a box) is better
                if ((near < fightWithin || (group >= 2 && near < PackRange)) && Armed())
                {
                    Script.SetKey(KeyCode.W, false);
                    FightFrame(z, group, backAway);
                    continue;
                }
                if (m_Fetching && FetchAmmoFrame()) continue;
                m_FireHeld = false;
                Script.SetMouseButton(0, false);
                if (WalkStep(m_Stops[s], reach)) break;
            }
        }
        Release();
        return Body is not null && Within(point, within);
    }

    /// <summary>Whether any weapon the player holds has a round left.</summary>
    private static bool Armed()
    {
        var weapons = Weapons;
        if (weapons is null) return true;
        foreach (var kv in weapons.Weapons)
            if (kv.Value.HasAnyAmmo) return true;
        return false;
    }

    private int m_HealCooldown;

    /// <summary>
    /// Binds the player's wounds with a healing gadget by its slot key once health is down to half; false (and no
    /// frame) while it is not needed or there is none in the first four slots.
    /// </summary>
    private bool HealFrame()
    {
        if (m_HealCooldown > 0)
        {
            m_HealCooldown--;
            return false;
        }
        var body = Body;
        if (body is null || body.BlackBoard.Health >= 0.5f * body.BlackBoard.RealMaxHealth) return false;
        var slot = GadgetSlot(E_ItemBehaviour.Heal);
        if (slot < 0 || slot >= s_GadgetSlotKeys.Length) return false;
        m_HealCooldown = 20;
        Release();
        Script.TapKey(s_GadgetSlotKeys[slot]);
        m_Step();
        return true;
    }

    /// <summary>How near a group of zombies may come before a walk stops to fight it.</summary>
    private const float PackRange = 10f;

    private static int Nearest(IReadOnlyList<Vector3> route, Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < route.Count; i++)
            if (Vector3.DistanceSquared(route[i], p) < Vector3.DistanceSquared(route[best], p)) best = i;
        return best;
    }

    /// <summary>The nearest living zombie in the level, or none.</summary>
    public static AgentHuman? NearestZombie() => NearestZombie(out _);

    /// <summary>The nearest living zombie, and how many others stand within 4 m of it.</summary>
    public static AgentHuman? NearestZombie(out int group) => NearestZombie(out group, null);

    /// <summary>As above among the zombies the player knows of (all of them without a person's limits).</summary>
    private AgentHuman? NearestNoticed(out int group) => NearestZombie(out group, Human is null ? null : this);

    private static AgentHuman? NearestZombie(out int group, ScriptedPlayer? by)
    {
        by?.Perceive();
        AgentHuman? best = null;
        var bestDistance = float.MaxValue;
        group = 0;
        var me = Body;
        if (me is null) return null;
        var all = EngineObject.FindObjectsOfType<AgentHuman>();
        foreach (var a in all)
        {
            if (!IsThreat(a, me) || (by is not null && !by.m_Known.Contains(a))) continue;
            var d = Vector3.DistanceSquared(a.Position, me.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = a;
        }
        if (best is null) return null;
        foreach (var a in all)
            if (IsThreat(a, me) && (by is null || by.m_Known.Contains(a)) && !ReferenceEquals(a, best)
                && Vector3.DistanceSquared(a.Position, best.Position) < 16f) group++;
        return best;
    }

    private AgentHuman? m_Target;

    /// <summary>
    /// The zombie to fight: the one fought so far while it lives and no other has come 1.5 m nearer than it, else the
    /// nearest, so the view is not torn between two of a group that stand about as near.
    /// </summary>
    public AgentHuman? Target(out int group)
    {
        var nearest = NearestNoticed(out group);
        var me = Body;
        if (nearest is null || me is null) return m_Target = nearest;
        if (m_Target is { } held && held && !ReferenceEquals(held, nearest) && Notices(held, me)
            && Vector3.Distance(held.Position, me.Position) < Vector3.Distance(nearest.Position, me.Position) + 1.5f) return held;
        return m_Target = nearest;
    }

    private static bool IsThreat(AgentHuman a, AgentHuman me) => !ReferenceEquals(a, me) && a.IsAlive && a.gameObject.activeInHierarchy;

    /// <summary>A threat the player knows of: any, without a person's limits.</summary>
    private bool Notices(AgentHuman a, AgentHuman me)
    {
        if (!IsThreat(a, me)) return false;
        if (Human is null) return true;
        Perceive();
        return m_Known.Contains(a);
    }

    private static ComponentWeapons? Weapons => Player.Instance?.GetComponent<ComponentWeapons>();

    /// <summary>
    /// One frame of the fight, standing: takes a loaded weapon when the one in hand is spent, reloads an empty clip,
    /// aims at the zombie and fires in short bursts once on target. The machine player's own fights
    /// (<see cref="FightNearest"/>) also throw the selected gadget at a group and walk back from a zombie too close.
    /// </summary>
    public void FightFrame(AgentHuman? target) => FightFrame(target, 0, false);

    private void FightFrame(AgentHuman? target, int group, bool backAway)
    {
        if (m_GadgetCooldown > 0) m_GadgetCooldown--;
        if (m_SwitchCooldown > 0) m_SwitchCooldown--;
        var weapon = Weapons?.GetCurrentWeapon();
        if (weapon is not null && !weapon.HasAnyAmmo && m_SwitchCooldown == 0 && TakeLoadedWeapon())
        {
            m_SwitchCooldown = 20;
            return;
        }
        if (weapon is not null && weapon.ClipAmmo == 0 && weapon.HasAnyAmmo)
        {
            Release();
            Script.TapKey(KeyCode.R);
            m_Step();
            return;
        }
        if (target is null)
        {
            Release();
            m_Step();
            return;
        }
        var distance = Vector3.Distance(target.Position, Agent.Position);
        var head = target.TransformEye is { } eye ? eye.position : target.Position + new Vector3(0f, 1.6f, 0f);
        // the head up close, where a miss costs little; the chest, the larger mark, further off
        var off = Aim(distance < 5f || HeadFirst ? head : target.Position + (head - target.Position) * 0.7f);
        if (group >= 2 && distance is > 7f and < 16f && m_GadgetCooldown == 0 && off < 8f && HasGadget())
        {
            m_GadgetCooldown = 60;
            Release();
            Script.TapKey(KeyCode.P);
            m_Step();
            return;
        }
        Retreat(backAway && distance < KeepAway);
        // a press and a release in turn, so single-shot weapons fire too; up close the body fills more of the view
        m_FireHeld = off < MathF.Max(3f, MathF.Atan2(0.3f, distance) * Mathf.Rad2Deg) && !m_FireHeld;
        Script.SetMouseButton(0, m_FireHeld);
        m_Step();
    }

    /// <summary>One frame of the fight against the nearest zombie, with its group in mind.</summary>
    public void FightNearest()
    {
        var z = NearestNoticed(out var group);
        FightFrame(z, group, true);
    }

    private static bool HasGadget()
    {
        var hud = GuiHUD.Instance;
        if (hud is null) return false;
        var slot = hud.GetSelectedGadget();
        return slot >= 0 && hud.ItemID(slot) != E_ItemID.None;
    }

    /// <summary>Presses the number key of the first weapon that still has ammunition; false when none has.</summary>
    private bool TakeLoadedWeapon()
    {
        var weapons = Weapons;
        if (weapons is null) return false;
        var slot = 0;
        foreach (var kv in weapons.Weapons)
        {
            if (slot > 3) break;
            if (kv.Key != weapons.CurrentWeapon && kv.Value.HasAnyAmmo)
            {
                Release();
                Script.TapKey(KeyCode.Alpha1 + slot);
                m_Step();
                return true;
            }
            slot++;
        }
        return false;
    }

    public void Release()
    {
        m_FireHeld = false;
        Script.SetMouseButton(0, false);
        Script.SetKey(KeyCode.W, false);
        Script.SetKey(KeyCode.S, false);
        Script.SetKey(KeyCode.A, false);
        Script.SetKey(KeyCode.D, false);
    }

    private static readonly float[] s_RetreatTurns = { 0f, 45f, -45f, 90f, -90f, 135f, -135f };

    /// <summary>
    /// Holds the keys that walk away from the zombies that press (those within 2 m beyond <see cref="KeepAway"/>, the
    /// nearer the stronger), the view staying on the target: straight away where the walkable ground runs on for two
    /// metres, else turned off it towards open ground, so a wall or a corner does not pin the player. None held when
    /// <paramref name="away"/> is false.
    /// </summary>
    private void Retreat(bool away)
    {
        var me = Agent.Position;
        var chosen = Vector3.Zero;
        var push = away ? Flight(me, KeepAway + 2f) : Vector3.Zero;
        if (push.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(push);
            foreach (var turn in s_RetreatTurns)
            {
                var c = MathF.Cos(turn * Mathf.Deg2Rad);
                var sn = MathF.Sin(turn * Mathf.Deg2Rad);
                var way = new Vector3(dir.X * c + dir.Z * sn, 0f, -dir.X * sn + dir.Z * c);
                if (NavMesh.Raycast(me, me + way * 2f, out _, NavMesh.AllAreas)) continue;
                chosen = way;
                break;
            }
        }
        HoldWalkKeys(chosen);
    }

    /// <summary>Away from the zombies nearer than <paramref name="range"/>, each weighted by its nearness squared.</summary>
    private Vector3 Flight(Vector3 me, float range)
    {
        var flee = Vector3.Zero;
        foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
        {
            if (!Notices(a, Agent)) continue;
            var off = me - a.Position;
            off.Y = 0f;
            var d = off.Length();
            if (d > 0.01f && d < range) flee += off / (d * d);
        }
        return flee;
    }

    /// <summary>Holds the walk keys that move along the ground direction as the view faces now; none for no direction.</summary>
    private static void HoldWalkKeys(Vector3 way)
    {
        bool w = false, s = false, left = false, right = false;
        if (way != Vector3.Zero)
        {
            var f = Camera.main!.transform.forward;
            var fwd = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
            var along = Vector3.Dot(way, fwd);
            var side = Vector3.Dot(way, new Vector3(fwd.Z, 0f, -fwd.X));
            w = along > 0.38f;
            s = along < -0.38f;
            right = side > 0.38f;
            left = side < -0.38f;
        }
        Script.SetKey(KeyCode.W, w);
        Script.SetKey(KeyCode.S, s);
        Script.SetKey(KeyCode.A, left);
        Script.SetKey(KeyCode.D, right);
    }

    // ---- menus --------------------------------------------------------------------------------------------------

    /// <summary>Clicks the widget where it is drawn on the screen.</summary>
    public void Click(Gui.GUIBase_Widget widget)
    {
        var p = widget.transform.position;
        Script.SetMousePosition(p.X, Screen.height - p.Y).TapMouseButton(0);
        m_Step();
        m_Step();
        var now = Input.mousePosition;
        m_Mouse = new Vector2(now.X, now.Y);
    }

    /// <summary>
    /// From the city: opens the demo menu with its key and clicks the button of the mission; true once the player of
    /// the mission stands in the level with the cursor held and the fade done.
    /// </summary>
    public bool StartDemoMission(string button, int maxFrames = 3000)
    {
        Script.TapKey(KeyCode.M);
        Gui.GUIBase_Widget? widget = null;
        for (var i = 0; i < 300 && widget is null; i++)
        {
            m_Step();
            if (Gui.ZKGuiManager.Instance?.GetPivot("MenuPivot") is { } pivot && pivot.IsVisible() && Menus.GuiDemoMenu.Instance is not null)
                widget = pivot.GetLayout("Play_Layout")?.GetWidget(button, false);
        }
        if (widget is null) return false;
        Click(widget);
        return WaitForPlay(maxFrames);
    }

    /// <summary>True once the player of a mission stands in the level with the cursor held and the fade done.</summary>
    public bool WaitForPlay(int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (Player.Instance is { Owner: not null } && Cursor.lockState == CursorLockMode.Locked
                && Gui.ZKGuiManager.Instance is { FadeState: Gui.ZKGuiManager.E_Fading.None }) return true;
            m_Step();
        }
        return false;
    }

    // ---- arena stations -----------------------------------------------------------------------------------------

    private int m_BuyCooldown;

    /// <summary>
    /// One turn of an arena, played as a careful player plays it: when nothing presses (or it must) it walks to a
    /// station and takes its offer with E: the power-up while none is in effect, ammunition once the weapons run low,
    /// health once hurt; it binds its wounds with a healing gadget, throws a grenade at a group, and otherwise fights
    /// the nearest zombie from a distance, head first.
    /// </summary>
    public void ArenaTurn(ArenaDirector arena)
    {
        Watch();
        if (m_BuyCooldown > 0) m_BuyCooldown--;
        if (m_GadgetCooldown > 0) m_GadgetCooldown--;
        if (m_SwitchCooldown > 0) m_SwitchCooldown--;
        var body = Body;
        if (body is null || !body.IsAlive)
        {
            ReleaseAll();
            m_Step();
            return;
        }
        if (body.IsInContest)
        {
            ContestFrame();
            return;
        }
        var z = NearestNoticed(out var group);
        var near = z is null ? float.MaxValue : Vector3.Distance(z.Position, body.Position);
        // the zombie in the sights stays the target while it is about as near as the nearest: switching between two
        // at the same distance never lets the aim settle
        if (z is not null && m_Target is { } kept && kept && Notices(kept, body)
            && Vector3.Distance(kept.Position, body.Position) < near * 1.3f + 0.5f) z = kept;
        m_Target = z;
        if (m_Station is null && m_BuyCooldown == 0)
        {
            m_Station = WantedStation(arena, body, near);
            m_StationFrames = 0;
        }
        if (m_Station is { } station && StationStep(station, z, group, near)) return;
        if (m_PickupCooldown > 0) m_PickupCooldown--;
        if (near > 5f && m_PickupCooldown == 0 && WantedPickup(body) is { } pickup)
        {
            if (Stuck())
            {
                m_PickupCooldown = 50;
            }
            else
            {
                ReleaseAll();
                WalkStep(NextCorner(pickup), 0.2f);
                return;
            }
        }
        if (m_GadgetCooldown == 0 && body.BlackBoard.Health < 0.6f * body.BlackBoard.RealMaxHealth && SelectedGadgetIs(E_ItemBehaviour.Heal))
        {
            m_GadgetCooldown = 20;
            ReleaseAll();
            Script.TapKey(KeyCode.P);
            m_Step();
            return;
        }
        // a zombie that keeps its distance (stuck on the way, or wandering) is met halfway once the player has waited
        m_HuntFrames = z is not null && near > 7f ? m_HuntFrames + 1 : 0;
        if (z is not null && m_HuntFrames is > 40 and < 300 && !Stuck())
        {
            ReleaseAll();
            WalkStep(NextCorner(z.Position), 0.2f);
            return;
        }
        if (z is null && Human is not null)
        {
            LookAround();
            return;
        }
        ArenaFight(z, group);
    }

    private int m_HuntFrames;

    /// <summary>
    /// One frame in a zombie's grip: the contest's targets show one after another and Space taps the one that is due,
    /// once it is on screen.
    /// </summary>
    public void ContestFrame()
    {
        ReleaseAll();
        if (GuiHUD.hudContest is { IsRunning: true } contest)
            foreach (var e in contest.m_Contest)
                if (e.ShouldBePressed && e.Active && e.ContestState == HudContest.ContestElement.State.InProgress)
                {
                    Script.TapKey(KeyCode.Space);
                    break;
                }
        m_Step();
    }

    private Damage.IngameBuy? m_Station;
    private int m_StationFrames;
    private bool m_AimHeld;
    private int m_PickupCooldown;
    private Vector3 m_WalkCheck;
    private int m_WalkFrames;

    /// <summary>Whether an errand's walk has stalled: less than a metre made over the last twenty walking frames.</summary>
    private bool Stuck()
    {
        var at = Agent.Position;
        if (++m_WalkFrames < 20) return false;
        var stalled = Vector3.Distance(at, m_WalkCheck) < 1f;
        m_WalkCheck = at;
        m_WalkFrames = 0;
        return stalled;
    }

    /// <summary>
    /// One frame on the way to the station, or at it: walks there by the walkable ground, fights what comes close on the
    /// way, looks at it until its offer shows and takes the offer with E. False (and no frame) once the errand is given
    /// up: bought, no longer on sale, or taking too long.
    /// </summary>
    private bool StationStep(Damage.IngameBuy station, AgentHuman? zombie, int group, float nearest)
    {
        if (!station || station.IsBuyPossible() != 0 || ++m_StationFrames > 250)
        {
            m_Station = null;
            m_BuyCooldown = 20;
            return false;
        }
        if (nearest < 3.5f)
        {
            ArenaFight(zombie, group);
            return true;
        }
        var at = station.transform.position;
        ReleaseAll();
        if (!Within(at, 1.3f))
        {
            if (Stuck())
            {
                m_Station = null;
                m_BuyCooldown = 50;
                return false;
            }
            WalkStep(NextCorner(at), 0.2f);
            return true;
        }
        Aim(at + new Vector3(0f, 0.8f, 0f));
        if (GuiHUD.hudIngameBuy is { } offer && ReferenceEquals(offer.m_IngameBuyComponent, station))
        {
            Script.TapKey(KeyCode.E);
            m_Station = null;
            m_BuyCooldown = 10;
        }
        m_Step();
        return true;
    }

    /// <summary>The station worth the walk now, or none: what it sells is needed, it sells it now and the player can pay.</summary>
    private static Damage.IngameBuy? WantedStation(ArenaDirector arena, AgentHuman body, float nearestZombie)
    {
        var quiet = nearestZombie > 9f;
        var between = arena.m_States.actualState is ArenaDirector.State.PauseBetweenWaves or ArenaDirector.State.WaveFinishedDelay2;
        var ammo = AmmoShare();
        var health = body.BlackBoard.Health / body.BlackBoard.RealMaxHealth;
        var powerUp = Player.Instance is { ActivePowerup: E_ItemID.None };
        Damage.IngameBuy? best = null;
        foreach (var station in arena.m_IngameBuyObjects)
        {
            if (!station || !station.gameObject.activeInHierarchy || station.IsBuyPossible() != 0) continue;
            var want = station.m_Type switch
            {
                // the cooldown after a sale, not the price, is what limits refills: buy when nearly dry
                Damage.IngameBuyType.RefillAmmo => ammo < 0.2f || (ammo < 0.35f && quiet) || (ammo < 0.7f && between),
                Damage.IngameBuyType.RestoreHealth => health < 0.45f || (health < 0.8f && quiet),
                Damage.IngameBuyType.PowerUp => powerUp && quiet,
                _ => false,
            };
            if (want && (best is null || Vector3.DistanceSquared(station.transform.position, body.Position)
                    < Vector3.DistanceSquared(best.transform.position, body.Position))) best = station;
        }
        return best;
    }

    /// <summary>
    /// Where the nearest lying pickup worth the walk is: ammunition while the weapons are not full, money always, within
    /// 12 m and with no zombie beside it; none when there is no such pickup.
    /// </summary>
    private Vector3? WantedPickup(AgentHuman body)
    {
        var me = body.Position;
        var ammo = AmmoShare() < 0.95f;
        Vector3? best = null;
        var bestDistance = 144f;
        AgentHuman[]? agents = null;
        foreach (var p in EngineObject.FindObjectsOfType<Pickup>())
        {
            if (!p.CanBePickedUp(false) || (p.GetID() == E_PickupID.Ammo && !ammo)) continue;
            var at = p.Position;
            var d = Vector3.DistanceSquared(at, me);
            if (d >= bestDistance) continue;
            var z = NearestZombieTo(at, body, agents ??= EngineObject.FindObjectsOfType<AgentHuman>());
            if (z < 4f) continue;
            best = at;
            bestDistance = d;
        }
        return best;
    }

    private float NearestZombieTo(Vector3 point, AgentHuman me, AgentHuman[] agents)
    {
        var best = float.MaxValue;
        foreach (var a in agents)
            if (Notices(a, me)) best = MathF.Min(best, Vector3.Distance(a.Position, point));
        return best;
    }

    /// <summary>The share of the carried weapons' full load still in them.</summary>
    private static float AmmoShare()
    {
        var weapons = Weapons;
        if (weapons is null) return 1f;
        float have = 0f, full = 0f;
        foreach (var kv in weapons.Weapons)
        {
            var w = kv.Value;
            if (w.HasInfiniteReserve) return 1f;
            have += w.ClipAmmo + w.WeaponAmmo;
            full += w.MaxAmmoInClip + w.MaxAmmoInWeapon;
        }
        return full <= 0f ? 1f : have / full;
    }

    private static bool SelectedGadgetIs(E_ItemBehaviour behaviour)
    {
        var hud = GuiHUD.Instance;
        if (hud is null || Body?.GadgetsComponent is not { } gadgets) return false;
        var slot = hud.GetSelectedGadget();
        if (slot < 0) return false;
        var item = gadgets.GetGadget(hud.ItemID(slot));
        return item?.Settings is { } row && row.ItemBehaviour == behaviour && item.IsAvailableForUse();
    }

    /// <summary>
    /// Walks to the station by the walkable ground and looks at it until its offer shows; false when it did not show in
    /// time. Nothing is bought.
    /// </summary>
    public bool ShowOffer(Damage.IngameBuy station, int maxFrames)
    {
        var at = station.transform.position;
        for (var i = 0; i < maxFrames && Body is { IsAlive: true }; i++)
        {
            if (GuiHUD.hudIngameBuy is { } offer && ReferenceEquals(offer.m_IngameBuyComponent, station))
            {
                ReleaseAll();
                return true;
            }
            if (Within(at, 1.3f))
            {
                ReleaseAll();
                Aim(at + new Vector3(0f, 0.8f, 0f));
                m_Step();
            }
            else WalkStep(NextCorner(at), 0.2f);
        }
        ReleaseAll();
        return false;
    }

    /// <summary>
    /// Walks up to the use point, fighting off a zombie that comes within 7 m on the way, and stands still there; true
    /// once the use key takes it (the HUD then names the key).
    /// </summary>
    public bool WalkUpToUse(InteractionObject point, int maxFrames = 900)
    {
        var at = point.Position;
        for (var f = 0; f < maxFrames && Body is { IsAlive: true } body; f++)
        {
            var z = NearestZombie();
            if (z is not null && Vector3.Distance(z.Position, body.Position) < 7f)
            {
                Script.SetKey(KeyCode.W, false);
                FightFrame(z);
                continue;
            }
            Release();
            if (new Vector2(at.X - body.Position.X, at.Z - body.Position.Z).Length() < 0.6f) break;
            Aim(new Vector3(at.X, body.EyePosition.Y, at.Z));
            Script.SetKey(KeyCode.W, true);
            m_Step();
        }
        Script.SetKey(KeyCode.W, false);
        Release();
        m_Step();
        m_Step();
        return Body is { IsAlive: true } && InteractionObject.OfferedNear(Agent.Position) == point;
    }

    /// <summary>Walks to the point by the walkable ground; false when the body has not come within <paramref name="within"/> in time.</summary>
    public bool WalkByGround(Vector3 point, float within, int maxFrames)
    {
        for (var i = 0; i < maxFrames && Body is { IsAlive: true } && !Within(point, within); i++) WalkStep(NextCorner(point), 0.2f);
        ReleaseAll();
        return Body is not null && Within(point, within);
    }

    private readonly NavMeshPath m_Path = new();
    private readonly Vector3[] m_Corners = new Vector3[16];

    /// <summary>The first corner of the walkable path to the point that lies more than half a metre off, or the point.</summary>
    private Vector3 NextCorner(Vector3 point)
    {
        var me = Agent.Position;
        if (!NavMesh.CalculatePath(me, point, NavMesh.AllAreas, m_Path)) return point;
        var n = m_Path.GetCornersNonAlloc(m_Corners);
        for (var i = 0; i < n; i++)
        {
            var c = m_Corners[i];
            if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(me.X, me.Z)) > 0.5f) return c;
        }
        return point;
    }

    /// <summary>
    /// One frame of an arena fight: reloads or takes a loaded weapon, aims at the zombie's head and fires once the
    /// sights are on it (through the iron sight further off), throws a grenade at a group, and walks away from the
    /// zombies that come too close, sideways where the ground behind runs out.
    /// </summary>
    private void ArenaFight(AgentHuman? target, int group)
    {
        var weapon = Weapons?.GetCurrentWeapon();
        if (weapon is not null && !weapon.HasAnyAmmo && m_SwitchCooldown == 0 && TakeLoadedWeapon())
        {
            m_SwitchCooldown = 20;
            return;
        }
        var distance = target is null ? float.MaxValue : Vector3.Distance(target.Position, Agent.Position);
        if (weapon is not null && weapon.HasAnyAmmo && !weapon.IsBusy()
            && (weapon.ClipAmmo == 0 || (distance > 9f && weapon.ClipAmmo < weapon.MaxAmmoInClip / 2 && weapon.WeaponAmmo > 0)))
        {
            ReleaseAll();
            Script.TapKey(KeyCode.R);
            m_Step();
            return;
        }
        if (target is null)
        {
            ReleaseAll();
            m_Step();
            return;
        }
        var head = target.TransformEye is { } eye ? eye.position : target.Position + new Vector3(0f, 1.6f, 0f);
        var desires = Agent.BlackBoard.Desires;
        // the view turns slower while the trigger is held and slower again through the iron sight
        var gain = (desires.WeaponTriggerOn ? 0.7f : 1f) * (desires.WeaponIronSight ? 0.5f : 1f);
        // a shotgun's pellets spread over the body: it is aimed at the chest
        var shotgun = weapon is { WeaponType: E_WeaponType.Shotgun };
        var off = AimScaled(shotgun ? target.Position + (head - target.Position) * 0.7f : head, 1f / gain);
        if (group >= 2 && distance is > 7f and < 16f && m_GadgetCooldown == 0 && off < 8f && SelectedGadgetIs(E_ItemBehaviour.Throw))
        {
            m_GadgetCooldown = 60;
            ReleaseAll();
            Script.TapKey(KeyCode.P);
            m_Step();
            return;
        }
        // a press while the weapon is busy does nothing, so a button held without effect is let go for a frame
        m_AimHeld = distance > 1.5f && !(m_AimHeld && !desires.WeaponIronSight);
        Script.SetMouseButton(1, m_AimHeld);
        ArenaMove(distance);
        // a hair more than the head's half width at this distance, so a shot meant for it hits it
        var sights = MathF.Max(1.2f, MathF.Atan2(0.12f, distance) * Mathf.Rad2Deg * 1.5f);
        // and only while the crosshair's spread is narrow enough at that distance to put most shots into the head
        var spread = distance * MathF.Tan((weapon?.FinalDispersion ?? 0f) * Mathf.Deg2Rad);
        // (one that has kept out of reach for long is shot at as it stands)
        var onTarget = shotgun
            // within the range of its full damage, once the sights are on the body
            ? off < MathF.Max(3f, MathF.Atan2(0.3f, distance) * Mathf.Rad2Deg) && distance < weapon!.EffectiveRange
            : off < sights && distance < (weapon?.MaxRange ?? 30f) && (spread < 0.22f || distance < 3f || m_HuntFrames > 150);
        m_FireHeld = onTarget && (weapon is { IsFullAuto: true } ? !(m_FireHeld && !desires.WeaponTriggerOn) : !m_FireHeld);
        Script.SetMouseButton(0, m_FireHeld);
        m_Step();
    }

    /// <summary>Moves the mouse by the share of what turns the view onto the point; returns the larger of the two angles left.</summary>
    private float AimScaled(Vector3 point, float scale)
    {
        var cam = Camera.main!.transform;
        var to = point - cam.position;
        var fwd = cam.forward;
        var yaw = Mathf.DeltaAngle(MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        var pitch = (MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) - MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f))) * Mathf.Rad2Deg;
        // half the error a frame: the view follows the mouse a frame late and a full step overshoots
        var turn = new Vector2(yaw, pitch) * 0.5f;
        if (Human is { } human)
        {
            // a hand closes a share of the error a frame, never faster than it can move the mouse
            turn = new Vector2(yaw, pitch) * MathF.Min(0.5f, 1f - MathF.Exp(-Time.deltaTime / human.SettleSeconds));
            var most = human.TurnDegreesPerSecond * Time.deltaTime;
            if (turn.Length() > most) turn *= most / turn.Length();
        }
        m_Mouse += turn / DegreesPerPixel * scale;
        Script.SetMousePosition(m_Mouse.X, m_Mouse.Y);
        return MathF.Max(MathF.Abs(yaw), MathF.Abs(pitch));
    }

    /// <summary>
    /// Walks (with the view kept on the target) away from the zombies nearer than <see cref="ArenaKeepAway"/>, weighted
    /// by nearness, turning the way off the first direction whose ground runs on for a few metres.
    /// </summary>
    private void ArenaMove(float nearest)
    {
        var me = Agent.Position;
        // further from a crowd, and from everything once there is nothing left to shoot
        var keepAway = AmmoShare() <= 0f ? 2f * ArenaKeepAway : ArenaKeepAway + 0.75f * MathF.Min(CountWithin(me, 8f) - 1, 4);
        var flee = nearest < keepAway ? Flight(me, keepAway + 3f) : Vector3.Zero;
        var chosen = Vector3.Zero;
        if (flee.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(flee);
            // towards open ground: the way off the zombies whose ground runs on furthest, bending back to the middle
            // of the arena (its start) rather than into a corner
            var centre = Mission.Instance?.CurrentGameZone?.PlayerSpawn is { } spawn ? spawn.transform.position : me;
            var home = centre - me;
            home.Y = 0f;
            var homeWeight = home.Length() switch { > 10f => 1f, > 6f => 0.5f, _ => 0f };
            if (home.LengthSquared() > 1e-4f) home = Vector3.Normalize(home);
            var best = float.MinValue;
            for (var i = 0; i < 16; i++)
            {
                var angle = i * MathF.PI / 8f;
                var d = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                var free = NavMesh.Raycast(me, me + d * 6f, out var edge, NavMesh.AllAreas) ? Vector3.Distance(edge.position, me) : 6f;
                if (free < 1.2f) continue;
                var score = Vector3.Dot(d, dir) + 0.8f * free / 6f + homeWeight * Vector3.Dot(d, home) - TowardsSpawns(me, d);
                if (score <= best) continue;
                best = score;
                chosen = d;
            }
        }
        HoldWalkKeys(chosen);
    }

    /// <summary>Lets go of every key and button the arena play holds.</summary>
    public void ReleaseAll()
    {
        Release();
        m_AimHeld = false;
        Script.SetMouseButton(1, false);
    }

    private readonly List<Vector3> m_Spawns = new();
    private Mission? m_SpawnsOf;

    /// <summary>How much walking that way heads for a near point where zombies come in (the player has seen them come).</summary>
    private float TowardsSpawns(Vector3 me, Vector3 direction)
    {
        if (!ReferenceEquals(m_SpawnsOf, Mission.Instance))
        {
            m_SpawnsOf = Mission.Instance;
            m_Spawns.Clear();
            foreach (var p in EngineObject.FindObjectsOfType<SpawnPointEnemy>(true)) m_Spawns.Add(p.transform.position);
        }
        var penalty = 0f;
        foreach (var p in m_Spawns)
        {
            var to = p - me;
            to.Y = 0f;
            var d = to.Length();
            if (d < 0.01f || d > 14f) continue;
            penalty += 1.2f * MathF.Max(0f, Vector3.Dot(direction, to / d)) * (1f - d / 14f);
        }
        return penalty;
    }

    private int CountWithin(Vector3 point, float radius)
    {
        var me = Body;
        var n = 0;
        if (me is null) return 0;
        foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
            if (Notices(a, me) && Vector3.Distance(a.Position, point) < radius) n++;
        return n;
    }

    /// <summary>Closer than this an arena fight walks away from the zombies while it shoots.</summary>
    public float ArenaKeepAway = 4f;

    // ---- a person's view -----------------------------------------------------------------------------------------

    private readonly Dictionary<AgentHuman, (float First, float Last)> m_Sightings = new();
    private readonly HashSet<AgentHuman> m_Known = new();
    private readonly List<AgentHuman> m_Forgotten = new();
    private int m_PerceivedFrame = -1;

    /// <summary>What blocks the eye: everything but bodies and what the level marks as seen through.</summary>
    private static int SightMask => ~(ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.Player
        | ObjectLayerMask.IgnorePlayer | ObjectLayerMask.IgnoreRaycast | ObjectLayerMask.TransparentFX);

    /// <summary>
    /// Once a frame: the zombies on the screen with nothing solid between, and those close enough to be heard, are
    /// seen now; one becomes known <see cref="HumanLimits.ReactionSeconds"/> after it first came into sight and is
    /// forgotten <see cref="HumanLimits.MemorySeconds"/> after it was last seen.
    /// </summary>
    private void Perceive()
    {
        if (Human is not { } human || m_PerceivedFrame == Time.frameCount) return;
        m_PerceivedFrame = Time.frameCount;
        var me = Body;
        var cam = Camera.main;
        var now = Time.time;
        m_Known.Clear();
        if (me is null || cam is null) return;
        var eye = cam.transform.position;
        foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
        {
            if (!IsThreat(a, me)) continue;
            var chest = a.Position + new Vector3(0f, 1.2f, 0f);
            var distance = Vector3.Distance(chest, eye);
            var v = cam.WorldToViewportPoint(chest);
            var seen = distance < human.HearingRange
                || (v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f && distance < human.SightRange
                    && !Physics.Linecast(eye, chest, SightMask, QueryTriggerInteraction.Ignore));
            if (!seen) continue;
            m_Sightings[a] = m_Sightings.TryGetValue(a, out var was) && now - was.Last <= human.MemorySeconds ? (was.First, now) : (now, now);
        }
        m_Forgotten.Clear();
        foreach (var (a, sighting) in m_Sightings)
        {
            // a body back from the pool is a new zombie: it is seen afresh
            if (!a || !IsThreat(a, me) || now - sighting.Last > human.MemorySeconds) m_Forgotten.Add(a);
            else if (now - sighting.First >= human.ReactionSeconds) m_Known.Add(a);
        }
        foreach (var a in m_Forgotten) m_Sightings.Remove(a);
    }

    private float m_Idle;
    private int m_ExploreStop = -1;
    private int m_ExploreStep = 1;

    /// <summary>
    /// With no zombie known, a person looks about, turning on the spot; after a few seconds of nothing it walks on along
    /// the level's route, one stop and then the next, back and forth, and looks about again.
    /// </summary>
    private void Explore(IReadOnlyList<Vector3> route, int maxFrames)
    {
        m_Idle += Time.deltaTime;
        if (m_Idle < 3f || route.Count < 2)
        {
            LookAround();
            return;
        }
        m_Idle = 0f;
        if (m_ExploreStop < 0) m_ExploreStop = Nearest(route, Agent.Position);
        if (m_ExploreStop + m_ExploreStep is < 0 || m_ExploreStop + m_ExploreStep >= route.Count) m_ExploreStep = -m_ExploreStep;
        m_ExploreStop += m_ExploreStep;
        WalkRoute(route, route[m_ExploreStop], 1.5f, 12f, maxFrames, true);
    }

    /// <summary>One frame of turning on the spot at a look-about's pace, the view levelled.</summary>
    private void LookAround()
    {
        ReleaseAll();
        var cam = Camera.main!.transform;
        var f = cam.forward;
        var yaw = MathF.Atan2(f.X, f.Z) + 90f * Mathf.Deg2Rad * Time.deltaTime / 0.5f;
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Aim(cam.position + ahead * 4f);
        m_Step();
    }

    // ---- the objective ------------------------------------------------------------------------------------------

    /// <summary>The level's route: each zone's player start, in order.</summary>
    public static List<Vector3> Route()
    {
        var route = new List<Vector3>();
        foreach (var z in Mission.Instance!.GameZones)
            if (z.GetComponentInChildren<SpawnPointPlayer>(true) is { } s) route.Add(s.transform.position);
        return route;
    }

    /// <summary>The mission's objective that is playing now, or none.</summary>
    public static GameFlowObjective? Objective()
    {
        var mission = Mission.Instance;
        if (mission is null) return null;
        var root = mission.transform.parent ?? mission.transform;
        foreach (var o in root.GetComponentsInChildren<GameFlowObjective>())
            if (o.gameObject.activeInHierarchy) return o;
        return null;
    }

    private bool Over()
    {
        Watch();
        return Mission.Instance is null || Mission.Instance.MissionIsEnding || Body is not { IsAlive: true };
    }

    /// <summary>
    /// Plays the mission to its end or until the frames run out, as its objective asks: carries each load to its
    /// target by the route, fighting off what comes near, and otherwise fights the nearest zombie.
    /// </summary>
    public void PlayObjective(int maxFrames)
    {
        var route = Route();
        var frames = 0;
        m_Fetching = true;
        m_Unreachable.Clear();
        while (frames < maxFrames && !Over())
        {
            if (HealFrame() || FetchAmmoFrame() || AmmoCrateFrame())
            {
                frames++;
                continue;
            }
            var objective = Objective();
            var carry = objective?.CurrentCarryObject();
            if (carry is not null && objective!.CarryDLObjectsLimit > 0)
            {
                var count = objective.CarryDLObjectsCounter;
                var picked = carry.m_State == Damage.CarryCVObject.State.PICKED;
                var goal = picked ? carry.m_PutDownTrigger!.transform.position : carry.m_PickUpTrigger!.transform.position;
                var before = Time.frameCount;
                WalkRoute(route, goal, 0.5f, 5f, Math.Min(600, maxFrames - frames), true);
                frames += Math.Max(1, Time.frameCount - before);
                if (picked && Body is not null && Within(goal, 0.5f))
                    for (var i = 0; i < 20 && objective.CarryDLObjectsCounter == count && !Over(); i++, frames++) m_Step();
                continue;
            }
            var z = Target(out var group);
            if (z is not null && Vector3.Distance(z.Position, Agent.Position) > 14f)
            {
                // nothing near: go to meet the nearest one by the route, fighting whatever comes close on the way
                var before = Time.frameCount;
                WalkRoute(route, z.Position, 10f, 12f, Math.Min(100, maxFrames - frames), true);
                frames += Math.Max(1, Time.frameCount - before);
                continue;
            }
            if (objective is { m_Objective: GameFlowObjective.ObjectiveType.Timer } && PlaceDeviceFrame(z))
            {
                frames++;
                continue;
            }
            if (z is null && Human is not null)
            {
                var before = Time.frameCount;
                Explore(route, Math.Min(200, maxFrames - frames));
                frames += Math.Max(1, Time.frameCount - before);
                continue;
            }
            if (z is not null) m_Idle = 0f;
            FightFrame(z, group, true);
            frames++;
        }
        m_Fetching = false;
        Release();
    }

    // ---- ammunition boxes ---------------------------------------------------------------------------------------

    /// <summary>Whether the player's walks and fights turn aside for the ammunition boxes it sees (the objective's play).</summary>
    private bool m_Fetching;

    private Pickup? m_Fetch;
    private int m_FetchFrames;
    private readonly List<Pickup> m_Unreachable = new();

    /// <summary>Boxes further than this are left lying: the way there and back costs more than they bring.</summary>
    private const float FetchReach = 22f;

    /// <summary>
    /// The nearest ammunition box lying in the level for a weapon the player holds that is down to less than
    /// <paramref name="fill"/> of its load; none while every weapon has enough.
    /// </summary>
    public static Pickup? AmmoBox(float fill, float reach)
    {
        var pickups = PickupManager.Instance;
        var weapons = Weapons;
        var me = Body;
        if (pickups is null || weapons is null || me is null) return null;
        Pickup? best = null;
        var bestDistance = reach * reach;
        foreach (var p in pickups.m_Pickups)
        {
            if (p is not Pickup_Ammo box || box.m_Status != Pickup.E_Status.Active || box.IsMarked) continue;
            if (weapons.GetWeapon(box.m_WeaponID) is not { HasInfiniteReserve: false } w) continue;
            var load = w.MaxAmmoInClip + w.MaxAmmoInWeapon;
            if (load <= 0 || w.TotalAmmo >= fill * load) continue;
            var d = Vector3.DistanceSquared(p.Position, me.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = p;
        }
        return best;
    }

    /// <summary>
    /// One frame towards an ammunition box when ammunition runs short and no zombie is at the player's heels; false
    /// (and no frame) otherwise. A box the player has not reached in ten seconds is taken for out of reach.
    /// </summary>
    private bool FetchAmmoFrame()
    {
        if (m_Fetch is { } going && (going.m_Status != Pickup.E_Status.Active || going.IsMarked)) m_Fetch = null;
        if (m_Fetch is null)
        {
            // fetched early while the gun still has rounds to hold off what comes on the way
            var box = AmmoBox(0.45f, FetchReach);
            if (box is null || m_Unreachable.Contains(box)) return false;
            m_Fetch = box;
            m_FetchFrames = 0;
        }
        var z = NearestNoticed(out _);
        var weapon = Weapons?.GetCurrentWeapon();
        var armed = weapon is { HasAnyAmmo: true };
        if (z is not null && Vector3.Distance(z.Position, Agent.Position) < (armed ? 4f : 1.5f)) return false;
        if (++m_FetchFrames > 10 * 20)
        {
            m_Unreachable.Add(m_Fetch);
            m_Fetch = null;
            return false;
        }
        m_FireHeld = false;
        Script.SetMouseButton(0, false);
        WalkStep(NextCorner(m_Fetch.Position), 0f);
        return true;
    }

    private Damage.InteractionAmmoBox? m_Crate;
    private int m_CrateFrames;
    private bool m_CrateGivenUp;

    /// <summary>
    /// Once the guns run low, walks to the level's ammunition crate (the nearest one offered within 40 m) and uses it
    /// with E, fighting off what comes close first; false (and no frame) while it is not needed or there is none.
    /// </summary>
    private bool AmmoCrateFrame()
    {
        var me = Body;
        if (me is null || m_CrateGivenUp || AmmoShare() >= 0.5f)
        {
            m_Crate = null;
            return false;
        }
        if (m_Crate is null || !m_Crate || !m_Crate.IsOffered)
        {
            m_Crate = null;
            m_CrateFrames = 0;
            var best = 40f * 40f;
            foreach (var crate in EngineObject.FindObjectsOfType<Damage.InteractionAmmoBox>())
            {
                var d = Vector3.DistanceSquared(crate.Position, me.Position);
                if (!crate.IsOffered || d >= best) continue;
                best = d;
                m_Crate = crate;
            }
            if (m_Crate is null) return false;
        }
        var z = NearestZombie();
        var armed = Weapons?.GetCurrentWeapon() is { HasAnyAmmo: true };
        if (z is not null && Vector3.Distance(z.Position, me.Position) < (armed ? 4f : 1.5f)) return false;
        if (++m_CrateFrames > 30 * 20)
        {
            m_CrateGivenUp = true;
            return false;
        }
        m_FireHeld = false;
        Script.SetMouseButton(0, false);
        if (InteractionObject.OfferedNear(me.Position) == m_Crate)
        {
            Release();
            Script.TapKey(KeyCode.E);
            m_Step();
            return true;
        }
        WalkStep(NextCorner(m_Crate.Position), 0f);
        return true;
    }

    // ---- devices ------------------------------------------------------------------------------------------------

    private static readonly KeyCode[] s_GadgetSlotKeys = { KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.Alpha8, KeyCode.Alpha7 };
    private int m_DeviceCooldown;
    private int m_DeviceWait;

    /// <summary>The first gadget slot that holds a device ready to be set down, or -1.</summary>
    private static int DeviceSlot() => GadgetSlot(E_ItemBehaviour.Place);

    /// <summary>The first gadget slot that holds a gadget of that behaviour ready for use, or -1.</summary>
    private static int GadgetSlot(E_ItemBehaviour behaviour)
    {
        var hud = GuiHUD.Instance;
        if (hud is null || Body?.GadgetsComponent is not { } gadgets) return -1;
        for (var slot = 0; slot < HudGadgets.MAX_GADGETS; slot++)
        {
            var id = hud.ItemID(slot);
            if (id == E_ItemID.None) continue;
            if (gadgets.GetGadget(id) is { } item && item.Settings?.ItemBehaviour == behaviour && item.IsAvailableForUse()) return slot;
        }
        return -1;
    }

    /// <summary>
    /// While the level is held against the clock: once a zombie comes into sight within 12 m, sets down a device the
    /// player carries where it stands, the view on the zombie so the device faces the way they come. Slots 0 to 3 by
    /// their keys (0, 9, 8, 7), later ones by O until selected and P. False (and no frame) when nothing is set down.
    /// </summary>
    private bool PlaceDeviceFrame(AgentHuman? zombie)
    {
        if (m_DeviceCooldown > 0)
        {
            m_DeviceCooldown--;
            return false;
        }
        if (zombie is null || Vector3.Distance(zombie.Position, Agent.Position) is < 4f or > 12f) return false;
        var slot = DeviceSlot();
        if (slot < 0) return false;
        // the fight's aim brings the view round first
        var view = Camera.main!.transform;
        var to = zombie.Position - view.position;
        var f = view.forward;
        if (MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg)) > 6f) return false;
        // nothing is set down while a shot or a reload is under way: the trigger is let go until the gun is free, for a
        // second at most, after which the fight goes on
        if ((Weapons?.GetCurrentWeapon() is { } weapon && weapon.IsBusy()) || Agent.BlackBoard.BusyAction)
        {
            if (++m_DeviceWait > 20) return false;
            Release();
            m_Step();
            return true;
        }
        m_DeviceWait = 0;
        Release();
        m_DeviceCooldown = 5 * 20;
        if (slot < s_GadgetSlotKeys.Length) Script.TapKey(s_GadgetSlotKeys[slot]);
        else if (GuiHUD.Instance!.GetSelectedGadget() != slot)
        {
            // one more O each frame until the slot is the selected one; P then sets it down
            Script.TapKey(KeyCode.O);
            m_DeviceCooldown = 0;
        }
        else Script.TapKey(KeyCode.P);
        m_Step();
        return true;
    }
}

/// <summary>
/// How a person at the keyboard and mouse falls short of the machine player: a zombie is acted on only a reaction time
/// after it came into sight, the view turns at most so fast and closes on its mark over a few frames, and only zombies
/// on the screen in the open, or close enough to be heard, are known, for a while after they were last seen.
/// </summary>
public sealed class HumanLimits
{
    public float ReactionSeconds = 0.25f;

    /// <summary>The time in which the aim closes about two thirds of its error.</summary>
    public float SettleSeconds = 0.1f;

    public float TurnDegreesPerSecond = 240f;

    /// <summary>Closer than this a zombie is heard wherever it stands.</summary>
    public float HearingRange = 2.5f;

    public float SightRange = 60f;

    public float MemorySeconds = 3f;
}
