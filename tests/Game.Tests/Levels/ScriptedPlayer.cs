using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// Plays the level's player with the desktop controls only: turns and aims with the mouse, walks with W, fires with the
/// left button and reloads with R.
/// </summary>
internal sealed class ScriptedPlayer
{
    private static ScriptedInput Script => ScriptedInput.Current;
    private readonly Action m_Step;
    private Vector2 m_Mouse;
    private bool m_FireHeld;

    public ScriptedPlayer(Action step)
    {
        m_Step = step;
        var p = Input.mousePosition;
        m_Mouse = new Vector2(p.X, p.Y);
    }

    public static AgentHuman Agent => Rotmarch.Game.Player.Player.Instance!.Owner!;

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
    public bool WalkRoute(IReadOnlyList<Vector3> route, Vector3 point, float within, float fightWithin, int maxFrames)
    {
        var from = Nearest(route, Agent.Position);
        var to = Nearest(route, point);
        var step = from <= to ? 1 : -1;
        var stops = new List<Vector3>();
        for (var i = from; i != to + step; i += step) stops.Add(route[i]);
        stops.Add(point);
        var frames = 0;
        for (var s = 0; s < stops.Count; s++)
        {
            var reach = s == stops.Count - 1 ? within : 1.5f;
            while (frames++ < maxFrames)
            {
                var z = NearestZombie();
                if (z is not null && Vector3.Distance(z.Position, Agent.Position) < fightWithin)
                {
                    Script.SetKey(KeyCode.W, false);
                    FightFrame(z);
                    continue;
                }
                m_FireHeld = false;
                Script.SetMouseButton(0, false);
                if (WalkStep(stops[s], reach)) break;
            }
        }
        Release();
        return Within(point, within);
    }

    private static int Nearest(IReadOnlyList<Vector3> route, Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < route.Count; i++)
            if (Vector3.DistanceSquared(route[i], p) < Vector3.DistanceSquared(route[best], p)) best = i;
        return best;
    }

    /// <summary>The nearest living zombie in the level, or none.</summary>
    public static AgentHuman? NearestZombie()
    {
        AgentHuman? best = null;
        var bestDistance = float.MaxValue;
        var me = Agent;
        foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
        {
            if (ReferenceEquals(a, me) || !a.IsAlive || !a.gameObject.activeInHierarchy) continue;
            var d = Vector3.DistanceSquared(a.Position, me.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = a;
        }
        return best;
    }

    /// <summary>One frame of the fight: aims at the zombie's head, fires in short bursts once on target, reloads an empty clip.</summary>
    public void FightFrame(AgentHuman? target)
    {
        var weapon = Rotmarch.Game.Player.Player.Instance?.GetComponent<ComponentWeapons>()?.GetCurrentWeapon();
        if (weapon is not null && weapon.ClipAmmo == 0)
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
        var head = target.TransformEye is { } eye ? eye.position : target.Position + new Vector3(0f, 1.6f, 0f);
        var off = Aim(head);
        // a press and a release in turn, so single-shot weapons fire too
        m_FireHeld = off < 4f && !m_FireHeld;
        Script.SetMouseButton(0, m_FireHeld);
        m_Step();
    }

    public void Release()
    {
        m_FireHeld = false;
        Script.SetMouseButton(0, false);
        Script.SetKey(KeyCode.W, false);
    }
}
