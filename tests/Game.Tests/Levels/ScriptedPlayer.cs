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
        m_Mouse += new Vector2(yaw, pitch) / DegreesPerPixel * 0.8f;
        Script.SetMousePosition(m_Mouse.X, m_Mouse.Y);
        return MathF.Max(MathF.Abs(yaw), MathF.Abs(pitch));
    }

    /// <summary>Walks towards a point on the ground; false when the body has not come closer than <paramref name="within"/> in time.</summary>
    public bool WalkTo(Vector3 point, float within, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var at = Agent.Position;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.X, point.Z)) <= within) break;
            Aim(new Vector3(point.X, Agent.EyePosition.Y, point.Z));
            Script.SetKey(KeyCode.W, true);
            m_Step();
        }
        Script.SetKey(KeyCode.W, false);
        m_Step();
        var end = Agent.Position;
        return Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(point.X, point.Z)) <= within;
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
