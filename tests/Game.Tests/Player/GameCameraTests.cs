/*
 * Checks how the camera rig follows an agent's eye, how its field of view and near plane change,
 * and a few pure calculations around them. The rig tests build a GameCamera and a bare player by
 * hand, activate the player, hand it to the rig with SetAgent and then step frames of 1/60 s.
 * PlayerViewTests uses a full agent in a level instead, because there the agent itself has to turn
 * body and eye. Time.timeScale, the reversed depth flag and the shader globals are shared, so
 * tests that change the first two set them back.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Players;

public class GameCameraTests : CoreTest
{
    /// <summary>
    /// The object is kept inactive until both cameras are assigned, so that GameCamera starts up
    /// with its references in place. The tag makes its world camera the main one. The 65 degrees of
    /// the first-person camera equal the field of view the rig is expected to start with.
    /// </summary>
    private static GameCamera MakeRig()
    {
        var go = new GameObject("Rig") { tag = "MainCamera" };
        go.SetActive(false);
        var world = go.AddComponent<Camera>();
        var fpv = new GameObject("FPV").AddComponent<Camera>();
        fpv.fieldOfView = 65f;
        fpv.transform.SetParent(go.transform, false);
        var rig = go.AddComponent<GameCamera>();
        rig.CameraWorld = world;
        rig.CameraFPV = fpv;
        go.SetActive(true);
        return rig;
    }

    /// <summary>A player agent with an eye 1.6 m up and the camera behaviour, activated at a spawn point.</summary>
    private static AgentHuman MakePlayer(Vector3 at)
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        go.transform.position = at;
        var agent = go.AddComponent<AgentHuman>();
        var eye = new GameObject("Eye").transform;
        eye.SetParent(go.transform, false);
        eye.localPosition = new Vector3(0f, 1.6f, 0f);
        agent.TransformEye = eye;
        go.AddComponent<CameraBehaviourHuman>();
        go.SetActive(true);
        return agent;
    }

    [Fact]
    public void The_rig_follows_the_eye_and_zooms_on_real_time_frozen_while_paused()
    {
        var rig = MakeRig();
        Assert.Equal((65f, 0.1f), (rig.CurrentFOV, rig.CurrentNear));
        Assert.False(rig.CameraFPV!.gameObject.activeSelf);
        var player = MakePlayer(new Vector3(3f, 0f, 4f));
        // With a null spawn point the player stays where it was built, which the expected eye
        // position of (3, 1.6, 4) depends on.
        player.SendMessage("Activate", (Transform?)null);
        rig.SetAgent(player);
        rig.SetFov(40f, 150f, 0.02f);

        player.TransformEye!.rotation = QuaternionUtil.Euler(10f, 30f, 0f);
        Host.Run(5);
        Assert.Equal(new Vector3(3f, 1.6f, 4f), rig.transform.position);
        Assert.Equal(player.TransformEye.rotation, rig.transform.rotation);
        // The second argument of SetFov is a speed in degrees per second: 65 - 150 * 5 / 60 =
        // 52.5. The near plane does not wait for the zoom and is already at its new value.
        Assert.Equal(52.5f, rig.CurrentFOV, 2);
        Assert.Equal(0.02f, rig.CurrentNear, 5);

        Time.timeScale = 0f;
        // The player is moved while time stands still, so a rig that went on following would give
        // itself away.
        player.transform.position = new Vector3(-5f, 0f, 0f);
        Host.Run(5);
        Assert.Equal(52.5f, rig.CurrentFOV, 2);
        Assert.Equal(new Vector3(3f, 1.6f, 4f), rig.transform.position);

        Time.timeScale = 1f;
        Host.Run(5);
        // Five more frames take off the remaining 12.5 degrees and land on 40, so the pause
        // neither lost nor added any zoom.
        Assert.Equal(40f, rig.CurrentFOV, 3);
        Assert.Equal(new Vector3(-5f, 1.6f, 0f), rig.transform.position);

        rig.SetDefaultFov(150f);
        // The way back is 25 degrees, or ten frames at 150 degrees per second. The eleventh lets
        // the value settle on exactly 65, since the comparison has no tolerance.
        Host.Run(11);
        Assert.Equal((65f, 0.1f), (rig.CurrentFOV, rig.CurrentNear));
    }

    [Fact]
    public void Without_an_agent_the_rig_keeps_its_last_pose()
    {
        var rig = MakeRig();
        var player = MakePlayer(new Vector3(1f, 0f, 1f));
        player.SendMessage("Activate", (Transform?)null);
        rig.SetAgent(player);
        Host.Frame();
        rig.SetAgent(null);
        // The player moves after the rig has let go of it; the rig has to stay at the eye position
        // of the last followed frame.
        player.transform.position = new Vector3(9f, 0f, 9f);
        Host.Frame();

        Assert.Null(rig.CameraBehaviour);
        Assert.Equal(new Vector3(1f, 1.6f, 1f), rig.transform.position);
    }

    /// <summary>
    /// The ratio is tan(main / 2) / tan(fpv / 2). For 90 and 60 degrees that is 1 / 0.57735 =
    /// 1.7320508, and equal angles give 1. The fourth component depends on the depth direction
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(65f, 65f, false, 1f, 0f)]
    [InlineData(65f, 65f, true, 1f, 0.8f)]
    [InlineData(90f, 60f, false, 1.7320508f, 0f)]
    public void The_projection_vector_carries_the_ratio_of_the_two_fields_of_view(float main, float fpv, bool reversed, float k, float w)
    {
        FPVShaderUtils.SetReversedDepth(reversed);
        try
        {
            FPVShaderUtils.SetFPVProjectionParams(main, fpv);
        }
        finally
        {
            // The flag is static and would reach later tests, so it is reset even when the call
            // throws.
            FPVShaderUtils.SetReversedDepth(false);
        }
        var v = Shader.GetGlobalVector("_ProjParams");
        Assert.Equal(k, v.X, 5);
        Assert.Equal(k, v.Y, 5);
        Assert.Equal(0.1f, v.Z);
        Assert.Equal(w, v.W);
    }

    /// <summary>
    /// Each side is reduced and held to the minimum on its own. 1280 x 720 less 10 percent is 1152
    /// x 648, while 60 x 40 would become 54 x 36, so both sides are raised to 64 and the aspect
    /// ratio is lost.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 10, 1152, 648)]
    [InlineData(60, 40, 10, 64, 64)]
    [InlineData(1000, 500, 25, 750, 375)]
    public void The_lower_resolution_stage_shrinks_the_screen_but_not_below_the_minimum(int w, int h, int percent, int rw, int rh) =>
        Assert.Equal((rw, rh), CameraUpscaling.RenderSize(w, h, percent, 64));

    [Fact]
    public void The_target_height_eases_to_the_offset_of_its_situation()
    {
        var t = new GameObject("Target").AddComponent<CameraTargetAttributes>();
        Host.Frame();
        Assert.Equal(11f, t.CurrentHeightOffset);
        t.HeightType = CameraTargetAttributes.E_HeightType.E_ENEMIES_ARE_NEAR;
        // The offset falls by one unit in the first second, from 11 to 10. At that pace it reaches
        // 7 after four seconds, so the 240 frames that follow also show that it stops there.
        Host.Run(60);
        Assert.Equal(10f, t.CurrentHeightOffset, 3);
        Host.Run(240);
        Assert.Equal(7f, t.CurrentHeightOffset);
        // A respawn does not ease: height and situation are back at their starting values without
        // a frame in between.
        t.ReSpawn(null);
        Assert.Equal((11f, CameraTargetAttributes.E_HeightType.E_CALM), (t.CurrentHeightOffset, t.HeightType));
    }
}

/// <summary>
/// Compares where the body, the eye and the weapon hand of a complete player agent point after it
/// has been asked to look somewhere.
/// </summary>
public class PlayerViewTests : Rotmarch.Game.Tests.Agents.AgentWorld
{
    /// <summary>The body only turns; the eye, and with it the camera and the shots, takes the pitch as well.</summary>
    [Theory]
    [InlineData(25f, 40f)]
    [InlineData(-30f, -90f)]
    [InlineData(0f, 10f)]
    public void The_players_eye_takes_the_desired_pitch_while_the_body_stays_upright(float pitch, float yaw)
    {
        Level();
        var player = PlayerAgent(Vector3.Zero);
        var desired = QuaternionUtil.Euler(pitch, yaw, 0f);
        // The wish is renewed on each of 30 frames, half a second, which gives body and eye time
        // to arrive.
        for (var i = 0; i < 30; i++)
        {
            player.BlackBoard.Desires.Rotation = desired;
            Host.Frame();
        }

        var eye = player.TransformEye!.forward;
        // A positive pitch looks down, so the sign is turned: at 25 degrees the forward vector has
        // Y = -0.423, which gives 25 again. The clamp keeps a rounding error just past 1 from
        // making Asin return NaN.
        var down = -MathF.Asin(Math.Clamp(eye.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(pitch, down, 1);
        Assert.Equal(yaw, MathF.Atan2(eye.X, eye.Z) * 180f / MathF.PI, 1);
        Assert.Equal(0f, player.transform.forward.Y, 3);

        // the weapon's hand rides on the eye: it stays low and right in view, whichever way the player looks
        var hand = player.GetComponent<ComponentWeapons>()!.Hand!;
        // The inverse eye rotation turns a world offset into the eye's own axes: X to the right, Y
        // up, Z forward. The same ranges then hold for every pitch and yaw of the theory.
        var inView = Quaternion.Inverse(player.TransformEye.rotation);
        var offset = Vector3.Transform(hand.position - player.TransformEye.position, inView);
        Assert.InRange(offset.X, 0.05f, 0.4f);
        Assert.InRange(offset.Y, -0.4f, -0.02f);
        Assert.InRange(offset.Z, 0.15f, 0.6f);
    }
}
