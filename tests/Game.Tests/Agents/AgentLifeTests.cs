using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class AgentWalkTests : AgentWorld
{
    [Fact]
    public void Zombie_walks_to_a_point_on_the_mesh_facing_its_way_with_a_walk_clip()
    {
        Level();
        var z = Zombie(new Vector3(-6, 0, -2));
        var goTo = GoTo(z, new Vector3(6, 0, -2));
        bool walkClip = false;
        Host.RunUntil(() =>
        {
            walkClip |= z.Animation!.IsPlaying("Walk1") || z.Animation.IsPlaying("Walk2") || z.Animation.IsPlaying("Walk3") || z.Animation.IsPlaying("Walk4")
                        || z.Animation.IsPlaying("WalkFast1") || z.Animation.IsPlaying("WalkFast2") || z.Animation.IsPlaying("WalkFast3") || z.Animation.IsPlaying("WalkFast4");
            return !goTo.IsActive();
        }, 60 * 20);
        Assert.False(goTo.IsActive(), Diag(z));
        Assert.IsType<AnimStateIdle>(z.AnimComponent!.CurrentAnimState);
        Assert.True(Vector3.Distance(z.Position, new Vector3(6, 0, -2)) < 0.6f, "at " + z.Position);
        Assert.True(walkClip);
        Assert.InRange(AgentMath.Yaw(z.Rotation), 80f, 100f);   // turned to +x
        Assert.Equal(E_MotionType.None, z.BlackBoard.MotionType);
        Assert.True(CountRaised(AgentActionFactory.E_Type.Rotate) >= 1);
    }

    [Theory]
    [InlineData(90f, false, true, 5f)]     // seen from behind, the path point behind the target: moved there
    [InlineData(270f, false, false, 2f)]   // in front of its target: checked again after 2 s
    [InlineData(90f, true, false, -1f)]    // on an action point: never
    public void Zombie_far_behind_its_target_catches_up(float targetYaw, bool onActionPoint, bool teleported, float nextCheck)
    {
        Level();
        var target = PlayerAgent(new Vector3(8, 0, 0));
        target.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw * MathF.PI / 180f);
        target.BlackBoard.Desires.Rotation = target.transform.rotation;   // the player's body follows its view at once
        var z = Zombie(new Vector3(-8, 0, 0));
        GoTo(z, new Vector3(9.5f, 0, 0));
        Host.Run(3);
        var bb = z.BlackBoard;
        bb.VisibleTarget = target;
        bb.DistanceToTarget = Vector3.Distance(z.Position, target.Position);
        bb.DirToTarget = Vector3.Normalize(target.Position - z.Position);
        // A walk on its own ends any crossing flag each frame; held here as if a crossing ran.
        z.AnimComponent!.enabled = !onActionPoint;
        bb.ActionPointOn = onActionPoint;
        Vector3 before = z.Position;
        z.TeleportTimer = 0f;
        float now = Now;
        Host.Frame();
        Assert.Equal(teleported, Vector3.Distance(before, z.Position) > 2f);
        if (teleported) Assert.InRange(z.Position.X, before.X + 6f, before.X + 8f);   // 9 m short of the target along the path
        if (nextCheck > 0f) Assert.InRange(z.TeleportTimer - now, nextCheck - 0.05f, nextCheck + 0.05f);
        else Assert.Equal(0f, z.TeleportTimer);
    }
}
