using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.PlayerTests;

/// <summary>
/// A headless 1280 × 720 run with a game camera and a player agent at the origin facing +z and its controls started; input comes
/// from the engine's scripted input. The options the controls read start at their defaults.
/// </summary>
public abstract class PlayerControlsTest : CoreTest
{
    protected readonly AgentHuman Agent;
    protected readonly ComponentPlayer PlayerComponent;
    protected readonly ComponentWeapons Weapons;

    protected PlayerControlsTest()
    {
        ResetOptions();
        // the player turns input into desires only with a main camera and the game camera there
        var view = new GameObject("Camera") { tag = "MainCamera" };
        view.AddComponent<Camera>();
        view.AddComponent<GameCamera>();
        var go = new GameObject("Player");
        Agent = go.AddComponent<AgentHuman>();
        Agent.BlackBoard.Health = 100f;
        Weapons = go.AddComponent<ComponentWeapons>();
        PlayerComponent = go.AddComponent<ComponentPlayer>();
        Rotmarch.Game.Player.Player.Instance = PlayerComponent;
        Host.Frame();
    }

    protected static ScriptedInput Script => ScriptedInput.Current;

    protected PlayerControlStates Controls => PlayerComponent.Controls;

    protected static float R => TouchMoveControl.Radius;

    protected static void ResetOptions()
    {
        GuiOptions.sensitivity = GuiOptions.DefaultSensitivity;
        GuiOptions.invertYAxis = false;
        GuiOptions.leftHandAiming = false;
        GuiOptions.m_ControlScheme = GuiOptions.E_ControlScheme.Scheme1;
        GuiOptions.MoveStick.OrigPos = GuiOptions.MoveStick.Offset = Vector2.Zero;
    }

    /// <summary>Gives the player a weapon with that clip and reserve; the first one given is current.</summary>
    protected WeaponBase GiveWeapon(E_WeaponID id, int clip, int reserve)
    {
        var w = new GameObject("Weapon" + id).AddComponent<WeaponBase>();
        w.Settings = new WeaponSettings { ID = id };
        w.SetAmmo(clip, reserve);
        Weapons.Weapons[id] = w;
        if (Weapons.CurrentWeapon == E_WeaponID.None) Weapons.CurrentWeapon = id;
        return w;
    }

    protected void Frames(int n) => Host.Run(n);

    /// <summary>A finger down or moved, then one frame.</summary>
    protected void TouchAt(int finger, float x, float y)
    {
        Script.SetTouch(finger, x, y);
        Host.Frame();
    }

    protected void Lift(int finger)
    {
        Script.LiftTouch(finger);
        Host.Frame();
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public override void Dispose()
    {
        ResetOptions();
        base.Dispose();
    }
}
