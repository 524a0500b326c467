/*
 * Drives a character controller through floors, walls, steps, ceilings and moving ground, and
 * checks where it ends up and which sides it reports touching. The controller resolves its
 * collisions inside Move, so most tests call that directly, often through Walk, and never step the
 * world. Player makes a capsule 1.8 high and 0.4 in radius with its origin at the feet, so
 * positions can be compared with floor heights directly. Hits arrive through
 * OnControllerColliderHit on listener components, which write to the shared Trace or to a list of
 * their own.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public class ControllerTests : PhysicsTest
{
    /// <summary>
    /// A centre at 0.9, half the height, puts the transform at the soles, so a position of y = 0
    /// means standing on a floor at 0.
    /// </summary>
    private static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("player");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        cc.stepOffset = 0.3f;
        go.AddComponent<HitLog>();
        return cc;
    }

    private sealed class HitLog : Behaviour
    {
        private void OnControllerColliderHit(ControllerColliderHit h) => Trace.Add("hit " + h.collider.name);
    }

    /// <summary>
    /// Adds 0.1 of downward motion to every move, which presses the controller onto the ground.
    /// Without it a level move need not touch the floor, and the grounded state and the below flag
    /// would say nothing.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perFrame, int frames)
    {
        for (var i = 0; i < frames; i++) cc.Move(perFrame + new Vector3(0, -0.1f, 0));
    }

    [Fact]
    public void Stands_on_the_floor_and_reports_below()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        var cc = Player(new Vector3(0, 0.5f, 0));
        // Five frames of 0.1 cover the drop of 0.5; the rest show that it stays put once it has
        // landed.
        Walk(cc, Vector3.Zero, 20);
        Assert.True(cc.isGrounded);
        // Tested for equality, so a stray side or above flag fails too.
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        Assert.True(MathF.Abs(cc.transform.position.Y) < 0.02f, "feet at " + cc.transform.position.Y);
        Assert.Contains("hit floor", Trace.Lines);
    }

    [Fact]
    public void Slides_along_a_wall()
    {
        Floor(0f);
        Box(new Vector3(0, 1, 2), new Vector3(20, 2, 1), "wall");     // wall face at z = 1.5
        var cc = Player(Vector3.Zero);
        // Walk diagonally into the wall: z stops at the wall, x keeps going.
        Walk(cc, new Vector3(0.1f, 0, 0.1f), 40);
        var p = cc.transform.position;
        // The wall's face at 1.5 less the radius of 0.4 gives 1.1; the window from 1.05 to 1.11
        // allows a small gap but hardly any overlap.
        Assert.True(p.Z < 1.5f - 0.39f && p.Z > 1.5f - 0.45f, "z " + p.Z);
        // Forty frames of 0.1 make 4 at most, so more than 3.5 means the wall took almost nothing
        // from the motion along it.
        Assert.True(p.X > 3.5f, "x " + p.X);
        // One more diagonal move, since the flags describe a single move: it must touch floor and
        // wall together.
        var flags = cc.Move(new Vector3(0, -0.1f, 0.1f));
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_low_step_and_stops_at_a_high_one(float stepHeight, bool climbs)
    {
        Floor(0f);
        Box(new Vector3(0, stepHeight / 2f, 3), new Vector3(4, stepHeight, 2), "step");   // front face at z = 2
        var cc = Player(Vector3.Zero);
        // Eighty frames of 0.05 would cover 4, twice the way to the step. The step offset is 0.3,
        // so a step of 0.2 is climbed and one of 0.6 blocks.
        Walk(cc, new Vector3(0, 0, 0.05f), 80);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, "z " + p.Z);
            Assert.True(MathF.Abs(p.Y - stepHeight) < 0.03f, "y " + p.Y);
        }
        else
        {
            // Blocked, the centre stops a radius before the face, at 2 - 0.4 = 1.6, under the
            // bound of 1.65.
            Assert.True(p.Z < 2f - 0.35f, "z " + p.Z);
            Assert.True(p.Y < 0.05f, "y " + p.Y);
            Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Ignore_player_colliders_do_not_block_and_ceilings_report_above()
    {
        Floor(0f);
        var blocker = Box(new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f), "agent");
        var cc = Player(Vector3.Zero);
        // The layers are set before the first move, because this pair of layers is what lets the
        // player through a box that would otherwise block it.
        cc.gameObject.layer = LayerMask.NameToLayer("Player");
        blocker.gameObject.layer = LayerMask.NameToLayer("Ignore Player");
        Walk(cc, new Vector3(0, 0, 0.1f), 40);
        // The box covers z from 1.75 to 2.25, so passing 3.5 means it went straight through.
        Assert.True(cc.transform.position.Z > 3.5f);

        Box(new Vector3(0, 2.5f, 4), new Vector3(4, 1, 4), "ceiling");   // underside at y = 2
        // The head is at 1.8 and the ceiling at 2, so only about 0.2 of the 0.5 asked for can be
        // travelled.
        var flags = cc.Move(new Vector3(0, 0.5f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.True(cc.transform.position.Y < 0.25f);
    }

    [Fact]
    public void Is_carried_by_a_moving_platform_and_hit_by_casts()
    {
        var platform = Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "platform");
        var cc = Player(Vector3.Zero);
        // The controller must first be standing on the platform, or there is nothing for the
        // platform's move to carry.
        Walk(cc, Vector3.Zero, 3);
        platform.transform.position += new Vector3(1, 0, 0);
        // No sideways motion is asked for, so the whole shift of 1 in x has to come from the
        // platform.
        Walk(cc, Vector3.Zero, 2);
        Assert.True(MathF.Abs(cc.transform.position.X - 1f) < 0.01f, "x " + cc.transform.position.X);
        // The ray runs at y = 1, above the platform's top at 0, so the controller's own capsule is
        // the only thing there to hit.
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.collider);
    }

    /// <summary>
    /// A zombie in a crowd steps onto a neighbour's calf: the calf's swing (here 1.5 m aside in one frame, then 0.5 m up)
    /// carries it only when the calf is no part of another character.
    /// </summary>
    [Theory]
    [InlineData("a loose box", true)]
    [InlineData("a bone of a character", false)]
    [InlineData("a bone deep in a character's rig", false)]
    public void Is_carried_by_what_it_stands_on_unless_that_is_a_part_of_another_character(string what, bool carries)
    {
        Transform? parent = null;
        if (what != "a loose box")
        {
            var neighbour = new GameObject("neighbour");
            neighbour.transform.position = new Vector3(3, 0, 0);
            neighbour.AddComponent<CharacterController>();
            parent = neighbour.transform;
            if (what.Contains("deep"))
            {
                // Puts two plain objects between the calf and the character, so the controller is
                // found only by looking all the way up the hierarchy and not just at the direct
                // parent.
                var pelvis = new GameObject("pelvis");
                pelvis.transform.parent = parent;
                var thigh = new GameObject("thigh");
                thigh.transform.parent = pelvis.transform;
                parent = thigh.transform;
            }
        }
        var calf = Box(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1), "calf");
        calf.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        // Keeps the world position: the calf stays under the player at the origin although the
        // neighbour stands at x = 3.
        if (parent is not null) calf.transform.SetParent(parent, true);
        var cc = Player(Vector3.Zero);
        Walk(cc, Vector3.Zero, 3);
        Assert.True(cc.isGrounded, what + ": not standing on it");
        // The box now spans x from 1 to 2, so a player left at 0 with a radius of 0.4 has nothing
        // under it.
        calf.transform.position += new Vector3(1.5f, 0, 0);
        Walk(cc, Vector3.Zero, 1);
        calf.transform.position += new Vector3(0, 0.5f, 0);
        Walk(cc, Vector3.Zero, 1);
        var at = cc.transform.position;
        // Carried, it ends at x = 1.5 and about 0.5 up. Left behind, it stays at x = 0 and may
        // only sink under Walk's downward push.
        if (carries) Assert.True(MathF.Abs(at.X - 1.5f) < 0.01f && at.Y > 0.4f, what + ": left at " + at);
        else Assert.True(MathF.Abs(at.X) < 0.01f && at.Y < 0.01f, what + ": carried to " + at);
    }

    /// <summary>
    /// Keeps the hits of one controller in order, each with its direction, so that two controllers
    /// can be compared. The shared Trace would mix them.
    /// </summary>
    private sealed class HitNames : Behaviour
    {
        public readonly List<string> Names = new();
        private void OnControllerColliderHit(ControllerColliderHit h) => Names.Add(h.collider.name + (h.moveDirection.Y > 0f ? " up" : " down"));
    }

    /// <summary>A controller standing at x with what it meets around it: the floor, a crowding neighbour, a kerb under one side.</summary>
    private static (CharacterController Cc, HitNames Hits) Scene(string kind, float x)
    {
        Box(new Vector3(x, -0.5f, 0), new Vector3(6, 1, 6), "floor");
        // The centres are 0.55 apart while the radii add up to 0.7, so the two capsules overlap by
        // 0.15 from the start.
        if (kind == "neighbour") Capsule(new Vector3(x + 0.55f, 0.9f, 0), 0.3f, 1.8f, 1, "neighbour");
        if (kind == "kerb") Box(new Vector3(x + 1.2f, 0.075f, 0), new Vector3(2, 0.15f, 6), "kerb");   // its edge at x + 0.2
        var cc = Player(new Vector3(x, -0.01f, 0));        // where a navigation agent puts it: a hair into the ground
        return (cc, cc.gameObject.AddComponent<HitNames>());
    }

    [Theory]
    [InlineData("floor")]
    [InlineData("neighbour")]
    [InlineData("kerb")]
    public void Moving_up_and_back_in_place_reports_what_two_moves_do_and_leaves_the_pose(string kind)
    {
        // Two equal scenes 20 apart, on floors only 6 wide, so neither controller can touch the
        // other's surroundings.
        var (moved, movedHits) = Scene(kind, 0f);
        var (inPlace, inPlaceHits) = Scene(kind, 20f);
        Steps(1);
        var up = new Vector3(0, 0.1f, 0);
        for (var frame = 0; frame < 3; frame++)
        {
            var at = moved.transform.position;
            moved.Move(up);
            moved.Move(-up);
            // Two real moves may leave the controller pushed aside by the neighbour or lifted by
            // the kerb; putting it back gives every frame the same start as the one moved in
            // place.
            moved.transform.position = at;

            var stood = inPlace.transform.position;
            var version = inPlace.transform.version;
            var flags = inPlace.MoveUpAndBack(0.1f);

            // After two moves the flags are those of the second, the downward one, so the single
            // call must return those and not a mix of both.
            Assert.Equal(moved.collisionFlags, flags);
            Assert.Equal(moved.collisionFlags, inPlace.collisionFlags);
            Assert.Equal(moved.isGrounded, inPlace.isGrounded);
            // The lists grow over all three frames, so names, directions, order and number of
            // callbacks must all agree.
            Assert.Equal(movedHits.Names, inPlaceHits.Names);
            Assert.Equal(stood, inPlace.transform.position);
            // Stricter than the position alone: the transform's version must be unchanged as well.
            Assert.Equal(version, inPlace.transform.version);
        }
        Assert.True(inPlace.isGrounded);
        // Makes sure the obstacle was really met; otherwise both lists could agree while holding
        // nothing but the floor.
        if (kind != "floor") Assert.Contains(inPlaceHits.Names, n => n.StartsWith(kind, StringComparison.Ordinal));
    }
}
