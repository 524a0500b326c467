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
}
