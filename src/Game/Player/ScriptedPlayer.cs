using System.Numerics;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>
/// The machine player of the headless game: it looks at the level as a player sees it (the zombies, the loads and
/// their targets, the level's route) and plays only through the desktop controls of the engine's scripted input:
/// the mouse turns and aims, the left button fires, W A S D walk, R reloads, 1-4 take a weapon, P throws the
/// selected gadget, 0 9 8 7 (or O to select, then P) set a device down; it also picks up the ammunition boxes the
/// zombies leave. The tests' journeys and the app's play bench drive it with their own frame step.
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
    public float Aim(Vector3 point)
    {
        var cam = Camera.main!.transform;
        var to = point - cam.position;
        var fwd = cam.forward;
        var yaw = Mathf.DeltaAngle(MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        var pitch = (MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) - MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f))) * Mathf.Rad2Deg;
        // half the error a frame: the view follows the mouse a frame late and a full step overshoots
        m_Mouse += new Vector2(yaw, pitch) / DegreesPerPixel * 0.5f;
        Script.SetMousePosition(m_Mouse.X, m_Mouse.Y);
        return MathF.Max(MathF.Abs(yaw), MathF.Abs(pitch));
    }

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
                var z = Target(out _);
                if (z is not null && Vector3.Distance(z.Position, Agent.Position) < fightWithin)
                {
                    Script.SetKey(KeyCode.W, false);
                    FightFrame(z, 0, backAway);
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
    public static AgentHuman? NearestZombie(out int group)
    {
        AgentHuman? best = null;
        var bestDistance = float.MaxValue;
        group = 0;
        var me = Body;
        if (me is null) return null;
        var all = EngineObject.FindObjectsOfType<AgentHuman>();
        foreach (var a in all)
        {
            if (!IsThreat(a, me)) continue;
            var d = Vector3.DistanceSquared(a.Position, me.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = a;
        }
        if (best is null) return null;
        foreach (var a in all)
            if (IsThreat(a, me) && !ReferenceEquals(a, best) && Vector3.DistanceSquared(a.Position, best.Position) < 16f) group++;
        return best;
    }

    private AgentHuman? m_Target;

    /// <summary>
    /// The zombie to fight: the one fought so far while it lives and no other has come 1.5 m nearer than it, else the
    /// nearest, so the view is not torn between two of a group that stand about as near.
    /// </summary>
    public AgentHuman? Target(out int group)
    {
        var nearest = NearestZombie(out group);
        var me = Body;
        if (nearest is null || me is null) return m_Target = nearest;
        if (m_Target is { } held && held && !ReferenceEquals(held, nearest) && IsThreat(held, me)
            && Vector3.Distance(held.Position, me.Position) < Vector3.Distance(nearest.Position, me.Position) + 1.5f) return held;
        return m_Target = nearest;
    }

    private static bool IsThreat(AgentHuman a, AgentHuman me) => !ReferenceEquals(a, me) && a.IsAlive && a.gameObject.activeInHierarchy;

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
        var z = NearestZombie(out var group);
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
        bool w = false, s = false, left = false, right = false;
        var me = Agent.Position;
        var push = Vector3.Zero;
        if (away)
            foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
            {
                if (!IsThreat(a, Agent)) continue;
                var off = me - a.Position;
                off.Y = 0f;
                var d = off.Length();
                if (d > 0.01f && d < KeepAway + 2f) push += off / (d * d);
            }
        if (push.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(push);
            foreach (var turn in s_RetreatTurns)
            {
                var c = MathF.Cos(turn * Mathf.Deg2Rad);
                var sn = MathF.Sin(turn * Mathf.Deg2Rad);
                var way = new Vector3(dir.X * c + dir.Z * sn, 0f, -dir.X * sn + dir.Z * c);
                if (NavMesh.Raycast(me, me + way * 2f, out _, NavMesh.AllAreas)) continue;
                var f = Camera.main!.transform.forward;
                var fwd = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
                var along = Vector3.Dot(way, fwd);
                var side = Vector3.Dot(way, new Vector3(fwd.Z, 0f, -fwd.X));
                w = along > 0.38f;
                s = along < -0.38f;
                right = side > 0.38f;
                left = side < -0.38f;
                break;
            }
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

    /// <summary>Whether no weapon the player holds has a round left.</summary>
    public static bool OutOfAmmo()
    {
        var weapons = Weapons;
        if (weapons is null) return false;
        foreach (var kv in weapons.Weapons)
            if (kv.Value.HasAnyAmmo) return false;
        return true;
    }

    /// <summary>
    /// Walks up to the station, looks at it until its offer shows and takes the offer with E; false when the offer
    /// did not show in time.
    /// </summary>
    public bool BuyAt(Damage.IngameBuy station, int maxFrames)
    {
        var at = station.transform.position;
        WalkRoute(Route(), at, 1.3f, 2f, maxFrames, true);
        for (var i = 0; i < 60 && Body is { IsAlive: true }; i++)
        {
            Aim(at + new Vector3(0f, 0.8f, 0f));
            m_Step();
            if (GuiHUD.hudIngameBuy is { } offer && ReferenceEquals(offer.m_IngameBuyComponent, station))
            {
                Script.TapKey(KeyCode.E);
                m_Step();
                m_Step();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// One turn of an arena: buys ammunition at its station once every weapon is spent, or health when low, and
    /// otherwise fights the nearest zombie.
    /// </summary>
    public void ArenaTurn(ArenaDirector arena)
    {
        Watch();
        if (m_BuyCooldown > 0) m_BuyCooldown--;
        var body = Body;
        if (m_BuyCooldown == 0 && body is not null)
        {
            var want = OutOfAmmo() ? Damage.IngameBuyType.RefillAmmo
                : body.BlackBoard.Health < 0.35f * body.BlackBoard.RealMaxHealth ? Damage.IngameBuyType.RestoreHealth
                : (Damage.IngameBuyType?)null;
            if (want is { } type)
                foreach (var station in arena.m_IngameBuyObjects)
                {
                    if (station.m_Type != type) continue;
                    m_BuyCooldown = 100;
                    BuyAt(station, 400);
                    return;
                }
        }
        FightNearest();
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
            if (FetchAmmoFrame())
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
        var z = NearestZombie();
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
        WalkStep(WalkableWayTo(m_Fetch.Position), 0f);
        return true;
    }

    private readonly NavMeshPath m_FetchPath = new();
    private readonly Vector3[] m_FetchCorners = new Vector3[16];

    /// <summary>Where to head for a point the walls may hide: the first turn of the walkable way there, or the point.</summary>
    private Vector3 WalkableWayTo(Vector3 point)
    {
        var me = Agent.Position;
        if (!NavMesh.CalculatePath(me, point, NavMesh.AllAreas, m_FetchPath)) return point;
        var n = m_FetchPath.GetCornersNonAlloc(m_FetchCorners);
        for (var i = 0; i < n; i++)
            if (Vector2.Distance(new Vector2(m_FetchCorners[i].X, m_FetchCorners[i].Z), new Vector2(me.X, me.Z)) > 0.5f) return m_FetchCorners[i];
        return point;
    }

    // ---- devices ------------------------------------------------------------------------------------------------

    private static readonly KeyCode[] s_GadgetSlotKeys = { KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.Alpha8, KeyCode.Alpha7 };
    private int m_DeviceCooldown;

    /// <summary>The first gadget slot that holds a device ready to be set down, or -1.</summary>
    private static int DeviceSlot()
    {
        var hud = GuiHUD.Instance;
        if (hud is null || Body?.GadgetsComponent is not { } gadgets) return -1;
        for (var slot = 0; slot < HudGadgets.MAX_GADGETS; slot++)
        {
            var id = hud.ItemID(slot);
            if (id == E_ItemID.None) continue;
            if (gadgets.GetGadget(id) is { Settings.ItemBehaviour: E_ItemBehaviour.Place } item && item.IsAvailableForUse()) return slot;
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
